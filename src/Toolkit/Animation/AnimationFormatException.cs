namespace Toolkit.Animation;

/// <summary>A clip or animator in content is malformed; the message names the file, the place and the field.</summary>
public sealed class AnimationFormatException(string message) : FormatException(message);
