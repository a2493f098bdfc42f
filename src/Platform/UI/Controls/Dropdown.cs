using KitLens.Platform.Input;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// A picker of one option. The caption (<see cref="CaptionText"/>, <see cref="CaptionImage"/>) shows the
/// selected option. A click opens a list built from <see cref="Template"/> (an inactive object whose first
/// <see cref="Toggle"/> is the item; <see cref="ItemText"/> and <see cref="ItemImage"/> lie inside that item)
/// on a canvas of its own above every other (sort order <see cref="ListSortOrder"/>), over a full-screen
/// blocker that closes the list when clicked outside it. Choosing an item selects it and closes the list.
/// <see cref="OnValueChanged"/> runs only when <see cref="Value"/> changes; <see cref="ClearOptions"/> puts
/// the selection back on the first option without running it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The sort order of an open list's canvas; its blocker sits one below.</summary>
    public const int ListSortOrder = 30000;

    [Designer] private ScreenObject? _template;
    [Designer] private Text? _captionText;
    [Designer] private Image? _captionImage;
    [Designer] private Text? _itemText;
    [Designer] private Image? _itemImage;
    [Designer] private List<DropdownOption> _options = new();
    [Designer] private int _value;
    [Designer] private UiEvent<int> _onValueChanged = new();

    private ScreenObject? _list;
    private ScreenObject? _blocker;

    public UiEvent<int> OnValueChanged => _onValueChanged;

    /// <summary>The options in list order. After changing the list directly, call <see cref="RefreshShownValue"/>.</summary>
    public List<DropdownOption> Options
    {
        get => _options;
        set
        {
            _options = value ?? new List<DropdownOption>();
            RefreshShownValue();
        }
    }

    public ScreenObject? Template
    {
        get => _template;
        set => _template = value;
    }

    public Text? CaptionText
    {
        get => _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => _captionImage;
        set
        {
            _captionImage = value;
            RefreshShownValue();
        }
    }

    public Text? ItemText
    {
        get => _itemText;
        set => _itemText = value;
    }

    public Image? ItemImage
    {
        get => _itemImage;
        set => _itemImage = value;
    }

    /// <summary>The selected option's index, clamped to the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list is not null;

    /// <summary>The open list's object, or null.</summary>
    public ScreenObject? List => _list;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Removes every option; the selection returns to the first option (index 0) and the caption empties. No change event.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new DropdownOption(t)));

    public void AddOptions(IEnumerable<Sprite?> images) => AddOptions(images.Select(i => new DropdownOption(string.Empty, i)));

    /// <summary>Shows the selected option in the caption (empty text and no picture when there is none).</summary>
    public void RefreshShownValue()
    {
        DropdownOption? option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText is not null && !_captionText.IsDestroyed)
        {
            _captionText.Value = option?.Text ?? string.Empty;
        }
        if (_captionImage is not null && !_captionImage.IsDestroyed)
        {
            _captionImage.Sprite = option?.Image;
            _captionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Show();
        }
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing when open already, not interactable or without a template).</summary>
    public void Show()
    {
        if (_list is not null || !IsActiveAndEnabled || !IsInteractable() || _template is null)
        {
            return;
        }
        Toggle? itemTemplate = _template.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemTemplate is null)
        {
            Engine.Log.Error($"The list template of {Object.Path} has no item toggle.");
            return;
        }
        string? textPath = RelativePath(itemTemplate.Object, _itemText?.Object);
        string? imagePath = RelativePath(itemTemplate.Object, _itemImage?.Object);
        string itemPath = RelativePath(_template, itemTemplate.Object) ?? string.Empty;

        _blocker = CreateBlocker();
        ScreenObject list = ScreenObject.Instantiate(_template, Object);
        list.Name = "Dropdown List";
        list.SetActive(true);
        Canvas canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder;
        _list = list;

        ScreenObject item = itemPath.Length == 0 ? list : list.Find(itemPath)!;
        ScreenObject content = item.Parent ?? list;
        item.SetActive(false);
        float itemHeight = item.Transform.ComputedSize.Y;
        for (int i = 0; i < _options.Count; i++)
        {
            ScreenObject row = ScreenObject.Instantiate(item, content);
            row.Name = $"Item {i}: {_options[i].Text}";
            row.SetActive(true);
            RectTransform rt = row.Transform;
            rt.AnchorMin = new Mathematics.Vector2(0f, 1f);
            rt.AnchorMax = new Mathematics.Vector2(1f, 1f);
            rt.Pivot = new Mathematics.Vector2(0.5f, 1f);
            rt.SizeDelta = new Mathematics.Vector2(item.Transform.SizeDelta.X, itemHeight);
            rt.AnchoredPosition = new Mathematics.Vector2(0f, -itemHeight * i);
            if (textPath is not null && (textPath.Length == 0 ? row : row.Find(textPath))?.GetComponent<Text>() is Text text)
            {
                text.Value = _options[i].Text;
            }
            if (imagePath is not null && (imagePath.Length == 0 ? row : row.Find(imagePath))?.GetComponent<Image>() is Image image)
            {
                image.Sprite = _options[i].Image;
                image.Enabled = _options[i].Image is not null;
            }
            Toggle toggle = row.GetComponent<Toggle>()!;
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.SetIsOnWithoutNotify(i == _value);
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        // The content holds every item; the list shrinks when they need less than the template's height.
        RectTransform contentRect = content.Transform;
        float contentHeight = itemHeight * _options.Count;
        float extra = contentRect.ComputedSize.Y - contentHeight;
        if (content != list)
        {
            contentRect.SetSizeWithCurrentAnchors(Axis.Vertical, contentHeight);
        }
        if (extra > 0f)
        {
            list.Transform.SetSizeWithCurrentAnchors(Axis.Vertical, list.Transform.ComputedSize.Y - extra);
        }
    }

    /// <summary>Closes the list; nothing when it is closed.</summary>
    public void Hide()
    {
        if (_list is not null)
        {
            ScreenObject.Destroy(_list);
            _list = null;
        }
        if (_blocker is not null)
        {
            ScreenObject.Destroy(_blocker);
            _blocker = null;
        }
        if (IsActiveAndEnabled)
        {
            Select();
        }
    }

    protected internal override void OnStart() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int input, bool notify)
    {
        int value = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
        if (value == _value)
        {
            return;
        }
        _value = value;
        RefreshShownValue();
        if (notify)
        {
            _onValueChanged.Invoke(value);
        }
    }

    private ScreenObject CreateBlocker()
    {
        var blocker = new ScreenObject("Dropdown Blocker");
        blocker.KeepAcrossScreens = false;
        blocker.Transform.Stretch();
        Canvas canvas = blocker.AddComponent<Canvas>();
        canvas.SortOrder = ListSortOrder - 1;
        Image image = blocker.AddComponent<Image>();
        image.Color = new Mathematics.Color(0f, 0f, 0f, 0f);
        blocker.AddComponent<DropdownBlocker>().Owner = this;
        return blocker;
    }

    private static string? RelativePath(ScreenObject root, ScreenObject? target)
    {
        if (target is null)
        {
            return null;
        }
        var names = new List<string>();
        for (ScreenObject? o = target; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                names.Reverse();
                return string.Join('/', names);
            }
            names.Add(o.Name);
        }
        return null;
    }
}
