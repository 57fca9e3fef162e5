using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Flow;

/// <summary>
/// One heart image per hit point, full for the points the player has and empty for those
/// lost. Built anew on each reset or reborn, so the row always has exactly the player's
/// hearts however often it is built while shown (the tutorial refills them at every pass);
/// torn down when the widget is hidden.
/// </summary>
public sealed class HealthImagesUpdater : Component
{
    private Template? _heartImage;
    [ContentFile]
    private string _fullHeart = "";
    [ContentFile]
    private string _emptyHeart = "";
    private PlayerHealth? _health;
    private List<UiImage> _healthImages = new();
    // The health the row shows now; a freshly built row shows all it is given without a pop.
    private int _shown = int.MaxValue;

    public IReadOnlyList<UiImage> HealthImages => _healthImages;

    protected override void Awake()
    {
        PlayerHealth.OnPlayerBumped += UpdateCounter;
        PlayerHealth.OnPlayerHealed += UpdateCounter;
    }

    public void InitHealthUpdater(PlayerHealth health)
    {
        _health = health;
        _shown = int.MaxValue;
        ClearHearts();
        if (_heartImage != null)
        {
            for (var i = 0; i < health.MaxHealth; i++)
            {
                var heart = Scene.Spawn(_heartImage, Transform);
                var image = heart.GetComponent<UiImage>();
                if (image != null) _healthImages.Add(image);
            }
        }
        UpdateCounter();
    }

    public void UpdateCounter()
    {
        if (_health == null) return;
        var now = _health.CurrentHealth;
        for (var i = 0; i < _healthImages.Count; i++)
        {
            var image = _healthImages[i];
            if (!image.IsAlive) continue;
            image.Sprite = i < now ? _fullHeart : _emptyHeart;
            // A heart healed back swells for a moment.
            if (i >= _shown && i < now) image.GetComponent<UiPop>()?.Pop();
        }
        _shown = now;
    }

    protected override void OnDisable() => ClearHearts();

    private void ClearHearts()
    {
        _healthImages.Clear();
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            // Gone from the row's layout now, destroyed at the end of the frame.
            var heart = Transform.GetChild(i).GameObject;
            heart.SetActive(false);
            Destroy(heart);
        }
    }
}
