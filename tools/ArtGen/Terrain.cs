namespace Quorvale.ArtGen;

/// <summary>Ground kinds in drawing order: each one is laid over the ones before it.</summary>
internal enum Terrain
{
    Water = 0,
    Sand = 1,
    Grass = 2,
    Dirt = 3,
    Road = 4,
    Tilled = 5,
}
