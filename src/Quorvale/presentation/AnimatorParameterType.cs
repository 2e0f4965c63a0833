namespace Quorvale.Presentation;

/// <summary>The kinds of named animation parameters.</summary>
public enum AnimatorParameterType : byte
{
    Bool,
    Float,
    Trigger,
}
