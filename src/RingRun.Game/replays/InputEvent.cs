using System.Numerics;

namespace RingRun.Replays;

/// <summary>One input that reached the scene before a frame. <see cref="Name"/> indexes the replay's names.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Name = 0, int Pointer = 0, Vector2 Point = default);
