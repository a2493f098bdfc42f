using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;
using KitLens.Platform;

namespace TARVIKFileBrowser;

// The keyboard while the browser is open: arrows move the selection, Enter opens or confirms, Backspace goes
// up, Alt+Left and Alt+Right go back and forward, Ctrl+L goes to the address bar, Ctrl+F to the search,
// Escape closes the question on top or else the browser. Keys typed into a text field are the field's.
public sealed partial class FileBrowser
{
    private bool _typedLastFrame;
    private ScreenObject? _questionShown;

    /// <summary>The question panel over the browser (new folder, rename, delete, overwrite), if one is showing.</summary>
    internal ScreenObject? OpenQuestion
        => new[] { m_AlertPannel, m_DeleteFolderPanel, m_RenameFilePanel, m_NewFolderPanel }.FirstOrDefault(p => p is { ActiveSelf: true });

    protected override void OnUpdate()
    {
        if (m_FileBrowserPanel is null || !m_FileBrowserPanel.ActiveInHierarchy)
        {
            _typedLastFrame = false;
            return;
        }
        if (ViewSize != _shownViewSize)
        {
            Fresh(true);
        }
        if (_recentChanged)
        {
            ReloadBookMark();
        }
        TakeThumbnails();
        FocusNewQuestion();
        // A field that had the keys when this frame's input came in took them (Return ends its edit at once).
        bool typing = _typedLastFrame || IsTyping();
        // A popup or the on-screen keyboard over the browser answers the keys itself. Every press counts,
        // the repeats of a held key too, and several presses within one frame.
        if (!DialogKeys.AnyOpenAbove(Object))
        {
            foreach (InputEvent e in Engine.Input.FrameEvents)
            {
                if (e is KeyEvent { Down: true } press && m_FileBrowserPanel.ActiveInHierarchy)
                {
                    HandleKey(press.Key, press.Modifiers, typing);
                }
            }
        }
        _typedLastFrame = IsTyping();
    }

    private void HandleKey(Key key, KeyModifiers modifiers, bool typing)
    {
        bool control = (modifiers & KeyModifiers.Control) != 0;
        bool alt = (modifiers & KeyModifiers.Alt) != 0;
        ScreenObject? question = OpenQuestion;
        if (key == Key.Escape)
        {
            if (question is not null)
            {
                question.SetActive(false);
            }
            else
            {
                Close();
            }
            return;
        }
        if (question is not null)
        {
            // The question's own field confirms on Return; the overwrite question has none.
            if (question == m_AlertPannel && key == Key.Return)
            {
                Submit();
            }
            return;
        }
        if (control && key == Key.L)
        {
            FocusField(m_AddressInput);
            return;
        }
        if (control && key == Key.F)
        {
            FocusField(m_SearchInput);
            return;
        }
        if (alt && key == Key.Left)
        {
            Back();
            return;
        }
        if (alt && key == Key.Right)
        {
            Forward();
            return;
        }
        if (typing)
        {
            return;
        }
        if (key == Key.Return)
        {
            OpenOrConfirm();
        }
        else if (key == Key.Backspace)
        {
            GotoParent();
        }
        else
        {
            MoveSelectionByKey(key);
        }
    }

    private void MoveSelectionByKey(Key key)
    {
        int columns = Columns(ViewSize.X);
        int page = Math.Max(1, (int)(ViewSize.Y / LineHeight)) * columns;
        int step = key switch
        {
            Key.Down => columns,
            Key.Up => -columns,
            Key.Right when columns > 1 => 1,
            Key.Left when columns > 1 => -1,
            Key.PageDown => page,
            Key.PageUp => -page,
            _ => 0,
        };
        if (key == Key.Home)
        {
            SelectByKey(0);
        }
        else if (key == Key.End)
        {
            SelectByKey(ItemNum - 1);
        }
        else if (step != 0)
        {
            SelectByKey(_selectingID < 0 ? 0 : Math.Clamp(_selectingID + step, 0, ItemNum - 1));
        }
    }

    /// <summary>Selects item <paramref name="id"/> as a click would (without counting towards a double click) and scrolls it into view.</summary>
    internal void SelectByKey(int id)
    {
        FileEntry? item = GetItemInfo(id);
        if (item is null)
        {
            return;
        }
        Choose(id);
        LastClickTF = null;
        ScrollIntoView(id);
        ShowPicked();
        LoadPreview(item.FullName);
    }

    /// <summary>Enter on the list: a selected folder opens, a selected file (or the picked photos) is confirmed.</summary>
    private void OpenOrConfirm()
    {
        FileEntry? item = GetItemInfo(_selectingID);
        if (item is null)
        {
            return;
        }
        if (item.IsDirectory && _picked.Count <= 1 && CurrentSupportType != FolderListing.FoldersOnly)
        {
            Goto(item.FullName);
            return;
        }
        Submit();
    }

    private void ScrollIntoView(int id)
    {
        ScrollView? scroll = m_MainContentSR;
        if (scroll is null)
        {
            return;
        }
        float view = ViewSize.Y;
        float line = LineHeight;
        int columns = Columns(ViewSize.X);
        float content = RowWindow.Lines(ItemNum, columns) * line;
        float range = content - view;
        if (range <= 0f)
        {
            return;
        }
        float offset = RowWindow.Offset(VerticalScrollValue, ItemNum, columns, line, view);
        float top = id / columns * line;
        float wanted = top < offset ? top : top + line > offset + view ? top + line - view : offset;
        if (wanted != offset)
        {
            scroll.VerticalNormalizedPosition = 1f - Math.Clamp(wanted / range, 0f, 1f);
            // The scroll view reports the new place when it moves; the rows follow at once either way.
            verticalScrollValue = Math.Clamp(wanted / range, 0f, 1f);
            Fresh(false);
        }
    }

    /// <summary>A question that just opened takes the keys in its name field.</summary>
    private void FocusNewQuestion()
    {
        ScreenObject? question = OpenQuestion;
        if (question == _questionShown)
        {
            return;
        }
        _questionShown = question;
        InputField? field = question == m_NewFolderPanel ? m_NewFolderInputfield : question == m_RenameFilePanel ? m_RenameFileInputfield : null;
        FocusField(field);
    }

    private static void FocusField(InputField? field)
    {
        if (field is null || !field.Object.ActiveInHierarchy)
        {
            return;
        }
        field.ActivateInputField();
        field.SelectAll();
    }

    /// <summary>Whether a text field that can be typed into is being edited.</summary>
    private static bool IsTyping()
    {
        if (!EventSystem.HasCurrent)
        {
            return false;
        }
        InputField? field = EventSystem.Current.CurrentSelected?.GetComponent<InputField>();
        return field is { IsFocused: true, ReadOnly: false };
    }
}
