/*
 * Builds a scene without content and puts a component on a new object in it, so engine tests need
 * no shipped files.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

internal static class TestScene
{
    public static Scene Empty(int? seed = null) => new(ContentLibrary.Empty(), seed);

    public static T Add<T>(this Scene scene, string name = "obj") where T : Component, new() =>
        scene.CreateObject(name).AddComponent<T>();
}
