namespace Quorvale.Common;

/// <summary>
/// Base of the named content definitions (items, skills, and later quests, emojis, loot tables).
/// Records refer to a definition by the stable hash of its <see cref="name"/>.
/// </summary>
public abstract class DefinitionAsset
{
    /// <summary>The asset name; a file holding one definition without a "name" takes the file's name.</summary>
    public string name { get; set; } = "";
}
