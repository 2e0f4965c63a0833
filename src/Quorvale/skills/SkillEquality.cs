namespace Quorvale.Skills;

// Field-by-field equality of the skill record, so a replicated list that compares an old and a new
// record (every cast writes one back) neither boxes them nor falls back to reflection, which the
// runtime does for structs with floating-point fields.
public partial struct Skill : IEquatable<Skill>
{
    public readonly bool Equals(Skill other) =>
        hash == other.hash && level == other.level && castTimeEnd.Equals(other.castTimeEnd) && cooldownEnd.Equals(other.cooldownEnd);

    public override readonly bool Equals(object? obj) => obj is Skill other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(hash, level, castTimeEnd, cooldownEnd);

    public static bool operator ==(Skill left, Skill right) => left.Equals(right);

    public static bool operator !=(Skill left, Skill right) => !left.Equals(right);
}
