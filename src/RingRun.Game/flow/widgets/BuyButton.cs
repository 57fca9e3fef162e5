using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>
/// The shop's buy button: hidden once every avatar is owned, otherwise showing the next
/// price and pressable only with the coins for it. It refreshes when shown and after each
/// purchase, not when coins change otherwise.
/// </summary>
public sealed class BuyButton : Component, IPlayerTexts
{
    private Button? _self;
    private TextLabel? _buttonText;
    private AvatarsManager _avatarsManager = null!;
    private string _priceText = "Buy Random\n{0} coins";

    protected override void Awake()
    {
        _self = GetComponent<Button>();
        _buttonText = GetComponentInChildren<TextLabel>(includeInactive: true);
        _avatarsManager = AvatarsManager.Instance;
        AvatarsManager.OnNewAvatarBought += UpdateBuyButton;
    }

    protected override void OnEnable() => UpdateBuyButton();

    public void UpdateBuyButton()
    {
        if (_avatarsManager.AllAvatarsOpened)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        if (_self != null) _self.Interactable = _avatarsManager.NextAvatarIsAccessible;
        if (_buttonText != null) _buttonText.Text = Priced(_avatarsManager.CurrentPrice);
    }

    private string Priced(int price) => string.Format(System.Globalization.CultureInfo.InvariantCulture, _priceText, NumberText.Of(price));

    public void ListPlayerTexts(List<(string Field, string Text, TextLabel? Label)> into)
    {
        var label = _buttonText ?? GetComponentInChildren<TextLabel>(includeInactive: true);
        if (AvatarsManager.Instance is not { } avatars) return;
        foreach (var price in avatars.AvatarsPrices) into.Add((nameof(_priceText), Priced(price), label));
    }
}
