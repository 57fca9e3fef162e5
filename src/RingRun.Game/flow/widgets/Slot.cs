using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>
/// One avatar of the shop: its picture when owned, a lock when not, and a selection mark
/// (the first child) on the avatar in use. Pressing an owned avatar other than the current
/// one makes it current and moves the mark.
/// </summary>
public sealed class Slot : Component
{
    private UiImage? _slotIcon;
    private GameObject? _selectImage;
    private AvatarsManager _avatarsManager = null!;
    private int _containedAvatarNum;
    [ContentFile]
    private string _lockSprite = "";
    private readonly List<Slot> _siblings = new();

    protected override void Awake()
    {
        _slotIcon = GetComponent<UiImage>();
        _selectImage = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        _avatarsManager = AvatarsManager.Instance;
        AvatarsManager.OnNewAvatarBought += UpdateSlot;
    }

    protected override void OnEnable() => UpdateSlot();

    public void UpdateSlot()
    {
        if (_slotIcon == null) return;
        if (!_avatarsManager.IsAvatarAvailable(_containedAvatarNum))
        {
            // An avatar not owned cannot be the current one (after a reset it may have been).
            _slotIcon.Sprite = _lockSprite;
            _slotIcon.Color = Color.White;
            UpdateSelect();
            return;
        }
        var avatars = _avatarsManager.AvatarsPrefabs;
        var look = _containedAvatarNum < avatars.Count ? avatars[_containedAvatarNum]?.ReadRootComponent<SpriteRenderer>() : null;
        if (look != null)
        {
            _slotIcon.Sprite = look.Sprite;
            _slotIcon.Color = look.Color;
        }
        _slotIcon.UseSpriteMesh = true;
        UpdateSelect();
    }

    public void UpdateSelect() => _selectImage?.SetActive(_containedAvatarNum == _avatarsManager.CurrentAvatarNum);

    public void SetCurrentAvatar()
    {
        if (!_avatarsManager.IsAvatarAvailable(_containedAvatarNum) || _containedAvatarNum == _avatarsManager.CurrentAvatarNum) return;
        _avatarsManager.CurrentAvatarNum = _containedAvatarNum;
        // Every shown slot beside this one, at any depth, so exactly one mark is left.
        var parent = Transform.Parent?.GameObject ?? GameObject;
        _siblings.Clear();
        parent.GetComponentsInChildren(_siblings);
        foreach (var slot in _siblings) slot.UpdateSelect();
        _siblings.Clear();
    }
}
