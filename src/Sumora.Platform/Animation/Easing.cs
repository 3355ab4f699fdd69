namespace Sumora.Platform.Animation;

/// <summary>How a tween moves between its two values; <see cref="BackOut"/> overshoots a little and settles (a pop).</summary>
public enum Easing { Linear, EaseIn, EaseOut, EaseInOut, BackOut }
