namespace Quorvale.Platform.Services.Identity;

/// <summary>What an identity token says about where it comes from and for how long it holds.</summary>
public sealed record IdentityTokenOptions
{
    public string Issuer { get; init; } = "quorvale-identity";

    public string Audience { get; init; } = "quorvale";

    public TimeSpan Lifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Tolerated difference between the clocks of the issuer and of the checker.</summary>
    public TimeSpan ClockSkew { get; init; } = TimeSpan.FromSeconds(30);
}
