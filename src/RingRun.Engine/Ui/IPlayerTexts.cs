namespace RingRun.Engine;

/// <summary>
/// A component that puts texts of its own into labels (a note that changes with the state, a
/// line with a number in it): it lists each text it can show, with the field it comes from and the label that shows it,
/// numbers and names at their widest, so the content check can see that every one fits.
/// </summary>
public interface IPlayerTexts
{
    void ListPlayerTexts(List<(string Field, string Text, TextLabel? Label)> into);
}
