namespace Quorvale.UI;

/// <summary>The one music source of the client: which clip is set and playing it in a loop.</summary>
public interface IMusicSource
{
    /// <summary>The clip last set, or null.</summary>
    string? Clip { get; }

    /// <summary>Sets the clip and plays it from the start, looping.</summary>
    void PlayLooping(string clip);
}
