using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;
using KitLens.Platform.UI.Layout;

/// <summary>
/// Shows a detection reply: the model picker, one labelled box over the photo and one legend row per
/// detection of the chosen model on the reference image. Row k belongs to box k.
/// </summary>
public sealed class Legend : Component
{
    private static readonly HostLocal<Legend?> s_instance = new();

    public const float ExpandedMinWidth = 500;

    public const string AllFilteredHint = "Every part found is below the confidence filter. Move the slider left to see them.";

    public const string NotDetectedYetHint = "No results for this photo yet: it was added after the last detection. Tap Detect to find its parts.";

    public static Legend? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public Dropdown? detectionModelDropdown;
    public ScreenObject? predictionsContent;
    public ScreenObject? predictionPrefab;
    public RectTransform? toggleArrowIcon;
    public LayoutElement? legendLayout;

    /// <summary>A note shown while the legend has no rows.</summary>
    public ScreenObject? emptyHint;
    public bool isShown = true;

    /// <summary>
    /// The names the strip's photos were uploaded under for the current reply; none when the reply came from
    /// an upload of files by name, whose results are then found by file name.
    /// </summary>
    public Dictionary<ThumbnailData, string>? uploadNames;

    [Designer]
    private JSONData? _piecesDataset;

    private Inventory? inv;
    private string? _defaultHint;
    private readonly BoxLabels _labels = new();
    private PredictionUIPrefab? _focusedRow;

    /// <summary>The current reply; assigning rebuilds the picker, then the boxes and rows for its selection.</summary>
    public JSONData? piecesDataset
    {
        get => _piecesDataset;
        set
        {
            _piecesDataset = value;
            SetDropdownOptions();
            SetPredictions(detectionModelDropdown?.Value ?? 0);
        }
    }

    /// <summary>Shows the detections of model number <paramref name="value"/> for the reference image.</summary>
    public void SetPredictions(int value)
    {
        Inventory? registry = Registry;
        JSONData? reply = _piecesDataset;
        if (registry?.imagePlacement is null || reply is null || registry.referenceImageData is null
            || value < 0 || value >= reply.models.Count || reply.data.Count == 0)
        {
            return;
        }
        Model model = reply.models[value];
        ScreenObject area = registry.imagePlacement.Object;
        ClearResults(area);
        string? fileName = NameInReply(registry.referenceImageData);
        if (fileName is null)
        {
            SetHint(NotDetectedYetHint);
            return;
        }
        Vector2 size = area.Transform.ComputedSize;
        Datum? datum = DatumOf(reply, fileName, model);
        if (datum is null)
        {
            return;
        }
        foreach (Prediction p in datum.predictions)
        {
            AddBox(registry, area, size, p);
            AddRow(p);
        }
        emptyHint?.SetActive(datum.predictions.Count == 0);
        ApplyFilter();
        PlaceLabels();
    }

    /// <summary>
    /// Hides the rows and boxes below the confidence filter and shows the others (boxes as their switches say);
    /// a shown row counts the parts like it that the filter shows, as the inventory does.
    /// </summary>
    public void ApplyFilter()
    {
        ScreenObject? area = Registry?.imagePlacement?.Object;
        if (predictionsContent is null || area is null)
        {
            return;
        }
        int hidden = 0;
        int rows = predictionsContent.Children.Count;
        PredictionUIPrefab?[] prefabs = predictionsContent.Children.Select(c => c.GetComponent<PredictionUIPrefab>()).ToArray();
        Dictionary<string, int> shownPerPart = prefabs
            .Select(r => r?.prediction)
            .Where(p => p is not null && ConfidenceFilter.Passes(p))
            .GroupBy(p => p!.name ?? string.Empty)
            .ToDictionary(g => g.Key, g => g.Count());
        for (int k = 0; k < rows; k++)
        {
            PredictionUIPrefab? row = prefabs[k];
            if (row?.prediction is not Prediction p)
            {
                continue;
            }
            bool passes = ConfidenceFilter.Passes(p);
            hidden += passes ? 0 : 1;
            row.Object.SetActive(passes);
            if (passes)
            {
                row.ShowCount(shownPerPart[p.name ?? string.Empty]);
            }
            if (k < area.Children.Count)
            {
                area.Children[k].SetActive(passes && (row.bBoxToggle?.IsOn ?? true));
            }
        }
        ConfidenceFilter.instance?.ShowHidden(hidden);
        CompareView.instance?.Rebuild();
        if (rows > 0)
        {
            SetHint(hidden == rows ? AllFilteredHint : null);
            emptyHint?.SetActive(hidden == rows);
        }
    }

    /// <summary>The datum of model number <paramref name="model"/> for the reference image in the current reply, or none.</summary>
    public Datum? DatumFor(int model)
    {
        JSONData? reply = _piecesDataset;
        ThumbnailData? reference = Registry?.referenceImageData;
        if (reply is null || reference is null || model < 0 || model >= reply.models.Count || NameInReply(reference) is not string name)
        {
            return null;
        }
        return DatumOf(reply, name, reply.models[model]);
    }

    // The last datum whose image name and model key match, both trimmed.
    private static Datum? DatumOf(JSONData reply, string fileName, Model model) => reply.data.LastOrDefault(d =>
        (d.imageName ?? string.Empty).Trim() == fileName.Trim() && (d.modelKey ?? string.Empty).Trim() == (model.key ?? string.Empty).Trim());

    /// <summary>Lights box <paramref name="index"/> and its row together, or puts both back.</summary>
    public void Light(int index, bool lit)
    {
        ScreenObject? area = Registry?.imagePlacement?.Object;
        if (area is not null && index >= 0 && index < area.Children.Count)
        {
            area.Children[index].GetComponent<DetectionBox>()?.Light(lit);
        }
        if (predictionsContent is not null && index >= 0 && index < predictionsContent.Children.Count)
        {
            predictionsContent.Children[index].GetComponent<PredictionUIPrefab>()?.Light(lit);
        }
    }

    /// <summary>A box pointed at, or left: lights it with its row, and scrolls the rows so that its row is in view.</summary>
    public void LightFromBox(int index, bool lit)
    {
        Light(index, lit);
        if (lit && predictionsContent is not null && index >= 0 && index < predictionsContent.Children.Count)
        {
            Reveal(predictionsContent.Children[index]);
        }
    }

    /// <summary>Places every box's label for the part of the photo in view (<see cref="BoxLabels"/>).</summary>
    public void PlaceLabels()
    {
        ScreenObject? area = Registry?.imagePlacement?.Object;
        if (area?.Parent is ScreenObject room)
        {
            _labels.PlaceNow(area, room.Transform);
        }
    }

    /// <summary>
    /// Shows the results of the reply already received for the reference image with the picked model, or, for a
    /// photo that was not part of that detection, a note that it has none yet.
    /// </summary>
    public void ShowResults()
    {
        ScreenObject? area = Registry?.imagePlacement?.Object;
        if (area is null)
        {
            return;
        }
        if (_piecesDataset is null || _piecesDataset.models.Count == 0 || _piecesDataset.data.Count == 0 || Registry?.referenceImageData is null)
        {
            ClearResults(area);
            return;
        }
        SetPredictions(detectionModelDropdown?.Value ?? 0);
    }

    /// <summary>The name the reference image has in the current reply, or none when it was not part of that detection.</summary>
    public string? NameInReply(ThumbnailData entry)
    {
        if (uploadNames is null)
        {
            return entry.fileName;
        }
        return uploadNames.TryGetValue(entry, out string? name) ? name : null;
    }

    /// <summary>Shows the part picture panel with the catalogue picture of <paramref name="pieceName"/>, or hides it.</summary>
    public void ShowImage(string pieceName, bool show)
    {
        ScreenObject? panel = Registry?.pieceImage;
        if (panel is null)
        {
            return;
        }
        panel.SetActive(show);
        if (!show)
        {
            return;
        }
        Image? picture = panel.Children.Count > 0 ? panel.Children[0].GetComponent<Image>() : null;
        if (picture is not null)
        {
            picture.Sprite = PictureOf(pieceName);
        }
    }

    /// <summary>
    /// The catalogue picture of the part <paramref name="pieceName"/>, matched in any letter case: a shipped
    /// one first, else one drawn for it (<see cref="PartPictures"/>); none for a part the catalogue does not know.
    /// </summary>
    public Sprite? PictureOf(string? pieceName)
    {
        string wanted = (pieceName ?? string.Empty).ToUpperInvariant();
        return Registry?.piecesImages.FirstOrDefault(s => s.Name.ToUpperInvariant() == wanted) ?? PartPictures.Find(pieceName);
    }

    /// <summary>Collapses or expands the legend.</summary>
    public void ToggleLegend()
    {
        AspectRatioFitter? fitter = Registry?.imagePlacement?.GetComponent<AspectRatioFitter>();
        if (fitter is not null)
        {
            fitter.Mode = isShown ? AspectRatioFitter.AspectMode.HeightControlsWidth : AspectRatioFitter.AspectMode.WidthControlsHeight;
        }
        if (legendLayout is not null)
        {
            legendLayout.MinWidth = isShown ? 0 : ExpandedMinWidth;
        }
        Registry?.pieceImage?.SetActive(false);
        if (toggleArrowIcon is not null)
        {
            Vector3 scale = toggleArrowIcon.LocalScale;
            toggleArrowIcon.LocalScale = scale with { X = isShown ? 1 : -1 };
        }
        isShown = !isShown;
    }

    /// <summary>Sets every row's box switch, then the toggle on the row's root, to <paramref name="value"/>.</summary>
    public void ToggleAllBBoxes(bool value)
    {
        if (predictionsContent is null)
        {
            return;
        }
        foreach (ScreenObject row in predictionsContent.Children.ToArray())
        {
            PredictionUIPrefab? prefab = row.GetComponent<PredictionUIPrefab>();
            if (prefab?.bBoxToggle is not null)
            {
                prefab.bBoxToggle.IsOn = value;
            }
            Toggle? rootToggle = row.GetComponent<Toggle>();
            if (rootToggle is not null)
            {
                rootToggle.IsOn = value;
            }
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        isShown = true;
    }

    protected override void OnStart() => inv = Inventory.instance;

    protected override void OnUpdate()
    {
        ScreenObject? area = Registry?.imagePlacement?.Object;
        if (area?.Parent is ScreenObject room)
        {
            _labels.Follow(area, room.Transform);
        }
        LightFocusedRow();
    }

    // A row reached with the keyboard (Tab onto its switch or its details button) lights with its box, as a
    // row under the pointer does, so that the box it belongs to can be found without a mouse.
    private void LightFocusedRow()
    {
        EventSystem events = EventSystem.Current;
        PredictionUIPrefab? row = events.FocusVisible ? events.CurrentSelected?.GetComponentInParent<PredictionUIPrefab>() : null;
        if (row == _focusedRow)
        {
            return;
        }
        if (_focusedRow is { IsDestroyed: false })
        {
            Light(_focusedRow.Object.SiblingIndex, false);
        }
        _focusedRow = row;
        if (row is not null)
        {
            Light(row.Object.SiblingIndex, true);
            Reveal(row.Object);
        }
    }

    /// <summary>Scrolls the rows so that <paramref name="row"/> is wholly in view (a focused or lit row may lie beyond the list's edge).</summary>
    private void Reveal(ScreenObject row)
    {
        ScrollView? list = predictionsContent?.GetComponentInParent<ScrollView>();
        RectTransform? content = list?.Content;
        RectTransform? viewport = list?.Viewport;
        if (list is null || content is null || viewport is null || content.ComputedSize.Y <= 0)
        {
            return;
        }
        Rect shown = viewport.WorldRect();
        Rect place = row.Transform.WorldRect();
        // How far the row must move up (positive) or down (negative) to be in view, in window pixels, with a
        // row to spare: the next row then shows too, so that Tab, which skips what cannot be seen, reaches it.
        float spare = place.Height;
        float move = place.YMin < shown.YMin ? shown.YMin + spare - place.YMin : place.YMax > shown.YMax ? shown.YMax - spare - place.YMax : 0;
        if (move == 0)
        {
            return;
        }
        float pixelsPerUnit = content.WorldRect().Height / content.ComputedSize.Y;
        list.StopMovement();
        content.AnchoredPosition += new Vector2(0, move / pixelsPerUnit);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private Inventory? Registry => inv ??= Inventory.instance;

    // With the rows goes their count of hidden ones, and the compare side's boxes, which belonged to the photo shown before.
    private void ClearResults(ScreenObject area)
    {
        Helper.DestroyChildren(area);
        if (predictionsContent is not null)
        {
            Helper.DestroyChildren(predictionsContent);
        }
        SetHint(_defaultHint);
        ConfidenceFilter.instance?.ShowHidden(0);
        CompareView.instance?.Rebuild();
    }

    /// <summary>Shows the empty note with <paramref name="text"/>; the layout's own text when none is given.</summary>
    private void SetHint(string? text)
    {
        if (emptyHint is null)
        {
            return;
        }
        emptyHint.SetActive(true);
        Text? note = emptyHint.GetComponent<Text>();
        if (note is not null)
        {
            _defaultHint ??= note.Value;
            note.Value = text ?? _defaultHint;
        }
    }

    private void SetDropdownOptions()
    {
        if (detectionModelDropdown is null)
        {
            return;
        }
        detectionModelDropdown.ClearOptions();
        detectionModelDropdown.AddOptions((_piecesDataset?.models ?? []).Select(m => m.name ?? string.Empty).ToList());
    }

    private static void AddBox(Inventory registry, ScreenObject area, Vector2 size, Prediction p)
    {
        if (registry.bboxPrefab is null)
        {
            return;
        }
        ScreenObject box = ScreenObject.Instantiate(registry.bboxPrefab, area);
        box.SetActive(true);
        RectTransform rect = box.Transform;
        Rect r = p.GetRect(size);
        rect.SizeDelta = new Vector2(r.Width, r.Height);
        rect.AnchoredPosition = new Vector2(r.X, -r.Y);
        box.Name = p.GetName();
        if (box.GetComponent<DetectionBox>() is DetectionBox shown)
        {
            shown.Show(p);
        }
        else if (box.GetComponentInChildren<Text>(includeInactive: true) is Text text)
        {
            text.Value = p.GetName();
        }
        AnchorToParent(rect, size);
    }

    /// <summary>Turns the box's offsets into anchors so that it follows the image area when that is resized.</summary>
    private static void AnchorToParent(RectTransform rect, Vector2 parentSize)
    {
        if (parentSize.X <= 0 || parentSize.Y <= 0)
        {
            return;
        }
        Vector2 offsetMin = rect.OffsetMin;
        Vector2 offsetMax = rect.OffsetMax;
        rect.AnchorMin += new Vector2(offsetMin.X / parentSize.X, offsetMin.Y / parentSize.Y);
        rect.AnchorMax += new Vector2(offsetMax.X / parentSize.X, offsetMax.Y / parentSize.Y);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    private void AddRow(Prediction p)
    {
        if (predictionPrefab is null || predictionsContent is null)
        {
            return;
        }
        ScreenObject row = ScreenObject.Instantiate(predictionPrefab, predictionsContent);
        row.SetActive(true);
        PredictionUIPrefab? prefab = row.GetComponent<PredictionUIPrefab>();
        if (prefab is not null)
        {
            prefab.prediction = p;
        }
    }
}
