namespace Quorvale.Platform.Services;

/// <summary>A parsed JSON value, or why the text is not JSON (<see cref="Error"/> set, <see cref="Value"/> null).</summary>
public readonly record struct JsonTreeResult(object? Value, string? Error)
{
    public bool Succeeded => Error == null;

    /// <summary>The value as an object (a JSON object), or null when it is something else or the parse failed.</summary>
    public Dictionary<string, object?>? AsObject => Value as Dictionary<string, object?>;
}
