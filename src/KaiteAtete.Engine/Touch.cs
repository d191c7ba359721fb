namespace KaiteAtete.Platform;

/// <summary>One finger as the input layer reports it; position in screen pixels (origin bottom-left, y up).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);
