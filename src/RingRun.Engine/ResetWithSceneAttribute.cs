namespace RingRun.Engine;

/// <summary>
/// Marks a static class whose mutable statics belong to one scene: they are set back to
/// their defaults (null, false, 0) whenever a scene is built.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ResetWithSceneAttribute : Attribute;
