namespace Quorvale.Presentation;

/// <summary>One named parameter of an animation controller, as authored.</summary>
public sealed record AnimatorParameter(string name, AnimatorParameterType type);
