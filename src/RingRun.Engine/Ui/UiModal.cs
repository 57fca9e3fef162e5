namespace RingRun.Engine;

/// <summary>
/// A full-window screen that owns the input while it is shown (an advert, an overlay):
/// pointers and named controls reach only the buttons inside its object, never the screens
/// drawn below it. When several are shown, the last in hierarchy order (the top-most) wins.
/// </summary>
public sealed class UiModal : Component
{
    /// <summary>The top-most shown modal screen, or null when input may reach every button.</summary>
    public static GameObject? Top(Scene scene)
    {
        // Shown modals are few and known to the scene: only when several are shown does the hierarchy decide.
        GameObject? top = null;
        var shown = 0;
        var modals = scene.ShownModals;
        for (var i = 0; i < modals.Count; i++)
        {
            var o = modals[i].GameObject;
            if (!o.IsAlive || o.IsDestroying || !o.ActiveInHierarchy || !modals[i].Enabled) continue;
            top = o;
            shown++;
        }
        if (shown <= 1) return top;
        top = null;
        var objects = scene.InHierarchyOrder();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || o.IsDestroying || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<UiModal>() is { Enabled: true }) top = o;
        }
        return top;
    }

    protected internal override void OnEnable() => Scene.ShownModals.Add(this);
    protected internal override void OnDisable() => Scene.ShownModals.Remove(this);

    /// <summary>Whether input may reach the object: no modal screen is shown, or the object lies inside the top one.</summary>
    public static bool Reaches(GameObject? modal, GameObject obj)
    {
        if (modal == null) return true;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.GameObject == modal) return true;
        return false;
    }
}
