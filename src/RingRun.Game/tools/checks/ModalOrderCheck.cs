using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// A modal screen inside another screen (the menu's reset question) must be drawn after all
/// of that screen, or what comes after it draws through its dim layer. UI is drawn in
/// hierarchy order, so it must be the last of its siblings, other modal screens aside.
/// </summary>
public static class ModalOrderCheck
{
    public static void Check(Scene scene, ContentReport report)
    {
        foreach (var modal in scene.FindObjectsOfType<UiModal>(includeInactive: true))
        {
            var parent = modal.Transform.Parent;
            // Screens at the top of the canvas are shown one at a time by the game's states.
            if (parent?.Parent == null) continue;
            var after = false;
            foreach (var sibling in parent.Children)
            {
                if (sibling == modal.Transform) { after = true; continue; }
                if (after && sibling.GameObject.GetComponent<UiModal>() == null)
                    report.Address(TextFitCheck.PathOf(sibling.GameObject),
                        $"comes after the modal screen {modal.Name} and would be drawn over it; move the modal screen to the end");
            }
        }
    }
}
