namespace Larkmoor.Platform;

/// <summary>One line of a menu page: a button, or a setting with a value that Left/Right change.</summary>
public sealed class MenuItem
{
    public string Label { get; init; }
    /// <summary>The value shown beside the label (a setting); null for a plain button.</summary>
    public Func<string> Value { get; init; }
    public Action Activate { get; init; }
    /// <summary>Steps the value down (-1) or up (+1); null when the line has no value to step.</summary>
    public Action<int> Adjust { get; init; }

    public string ValueText => Value?.Invoke();
    public bool IsSetting => Adjust != null;
}

/// <summary>A page of the menu: a title, a few lines of text, the selectable items.</summary>
public sealed class MenuPage
{
    public string Title { get; init; }
    public IReadOnlyList<string> Lines { get; init; } = Array.Empty<string>();
    public List<MenuItem> Items { get; init; } = new();
    /// <summary>What Escape (or the gamepad's B) does on this page; null: go back one page.</summary>
    public Action Back { get; init; }
    /// <summary>A page that Escape cannot close (the title screen).</summary>
    public bool Modal { get; init; }
    public int Selected { get; set; }

    public MenuItem Current => Items.Count == 0 ? null : Items[Math.Clamp(Selected, 0, Items.Count - 1)];
}

/// <summary>The menu's inputs for one frame, from keys, mouse and gamepad alike.</summary>
public enum MenuCommand { Up, Down, Left, Right, Accept, Back }

/// <summary>
/// The open menu pages, newest on top. Keys, mouse and gamepad all reach it as
/// <see cref="MenuCommand"/>s, a pointer hover (<see cref="Hover"/>) or a click on an item;
/// a page that waits for a key (rebinding) takes the next key pressed instead.
/// </summary>
public sealed class MenuStack
{
    private readonly List<MenuPage> _pages = new();

    public bool IsOpen => _pages.Count > 0;
    /// <summary>The selection moved to another item (keys, stick or pointer).</summary>
    public event Action OnMoved;
    /// <summary>An item was chosen, a value stepped, or a page left with Back.</summary>
    public event Action OnChosen;
    public MenuPage Top => _pages.Count > 0 ? _pages[^1] : null;
    public int Depth => _pages.Count;

    /// <summary>
    /// Set while a key is awaited; the next key goes to it (Escape cancels). The taker answers
    /// null when it took the key, or why not: then the wait goes on with that said.
    /// </summary>
    public Func<Key, string> AwaitingKey { get; private set; }
    public string AwaitingKeyPrompt { get; private set; }

    public void Push(MenuPage page)
    {
        if (page == null) return;
        _pages.Add(page);
        Log.Write("Menu page: " + page.Title);
    }

    public void Pop()
    {
        if (_pages.Count == 0) return;
        _pages.RemoveAt(_pages.Count - 1);
        Log.Write(_pages.Count > 0 ? "Menu page: " + Top.Title : "Menu closed");
    }

    public void Clear()
    {
        bool was = _pages.Count > 0;
        _pages.Clear(); AwaitingKey = null;
        if (was) Log.Write("Menu closed");
    }

    /// <summary>Replaces the whole stack with one page.</summary>
    public void Show(MenuPage page) { _pages.Clear(); AwaitingKey = null; Push(page); }

    public void AwaitKey(string prompt, Func<Key, string> onKey) { AwaitingKey = onKey; AwaitingKeyPrompt = prompt; }

    /// <summary>
    /// Gives an awaited key to its taker; true when one was awaited. A key the taker refuses
    /// leaves the wait open, its prompt saying why.
    /// </summary>
    public bool ReceiveKey(Key key)
    {
        var taker = AwaitingKey;
        if (taker == null) return false;
        if (key != Key.Escape && taker(key) is string refused) { AwaitingKeyPrompt = refused; return true; }
        AwaitingKey = null; AwaitingKeyPrompt = null;
        return true;
    }

    public void Handle(MenuCommand command)
    {
        var page = Top;
        if (page == null || AwaitingKey != null) return;
        int n = page.Items.Count;
        switch (command)
        {
            case MenuCommand.Up: if (n > 1) { page.Selected = (page.Selected - 1 + n) % n; OnMoved?.Invoke(); } break;
            case MenuCommand.Down: if (n > 1) { page.Selected = (page.Selected + 1) % n; OnMoved?.Invoke(); } break;
            case MenuCommand.Left: Step(page.Current, -1); break;
            case MenuCommand.Right: Step(page.Current, +1); break;
            case MenuCommand.Accept:
                var item = page.Current;
                if (item == null) break;
                if (item.Activate != null) { OnChosen?.Invoke(); item.Activate(); }
                else Step(item, +1);
                break;
            case MenuCommand.Back:
                if (page.Back != null) { OnChosen?.Invoke(); page.Back(); }
                else if (!page.Modal) { OnChosen?.Invoke(); Pop(); }
                break;
        }
    }

    private void Step(MenuItem item, int step)
    {
        if (item?.Adjust == null) return;
        OnChosen?.Invoke();
        item.Adjust(step);
    }

    /// <summary>The pointer is over item <paramref name="index"/> of the top page.</summary>
    public void Hover(int index)
    {
        var page = Top;
        if (page == null || AwaitingKey != null || index < 0 || index >= page.Items.Count || page.Selected == index) return;
        page.Selected = index;
        OnMoved?.Invoke();
    }

    /// <summary>A click on item <paramref name="index"/>: <paramref name="step"/> -1 or +1 on a value's arrows, 0 on the item itself.</summary>
    public void Click(int index, int step = 0)
    {
        Hover(index);
        var page = Top;
        if (page == null || AwaitingKey != null || index < 0 || index >= page.Items.Count) return;
        var item = page.Items[index];
        if (step != 0 && item.Adjust != null) Step(item, step);
        else Handle(MenuCommand.Accept);
    }
}
