/*
 * Two in-game pages, built on first use from PageUi parts and kept for later openings: a dialog
 * for typing a player name and a table of text rows. Opening the dialog stores a callback;
 * NameTyping then edits the name each frame, Refresh mirrors it on screen, and Confirm or a cancel
 * ends in Finish, which hands back the name or null. The table has no result: Open copies the rows
 * it is given into fixed slots and shows them. Both build themselves again if their root object is
 * no longer alive.
 */
using System.Text;
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>The sign-in dialog: a player name typed in the window; Enter or the button signs in, the back key cancels.</summary>
internal sealed class SignInPage : INamedPage
{
    GameObject? _root;
    Text? _field;
    Text? _hint;
    NameTyping? _typing;
    NavigationClaim? _claim;
    /// <summary>
    /// Held from Open until Finish, which clears it, so one opening is answered at most once.
    /// </summary>
    Action<string?>? _done;

    public bool IsOpen => PageUi.Alive(_root) && _root.activeSelf;
    public string PageName => "SignInDialog";

    public void Open(string suggested, Action<string?> done)
    {
        // Opening over an open dialog first answers the earlier caller with null, before its
        // callback is replaced.
        if (IsOpen) Finish(null);
        _done = done;
        if (!PageUi.Alive(_root)) Build();
        // A longer suggestion is cut to the limit that typing obeys: with a limit of 16, a name of
        // 20 characters keeps its first 16.
        _typing!.Name.Clear().Append(suggested.Length > LocalGameServices.MaxNameLength ? suggested[..LocalGameServices.MaxNameLength] : suggested);
        Refresh();
        _typing.enabled = _claim!.enabled = true;
        PageUi.Show(this, _root!, () => Finish(null));
    }

    void Build()
    {
        // Below the logo, over a dimmed page: the focus ring and the clicks stay in the dialog while it is up.
        var page = PageUi.Create("GameServicesSignIn", "SIGN IN", 560f, 270f, y: -80f);
        _root = page.Root;
        PageUi.Label(page.Panel, "Prompt", "Your player name for the leaderboard and achievements", 0.5f, 1f, 0f, -84f, 520f, 26f, 18, PageUi.Dim);
        var box = PageUi.Rect(page.Panel, "NameBox", 0.5f, 0.5f, -95f, -20f, 320f, 60f);
        var img = PageUi.Image(box, Color.Hex("#0A1024"), new Sprite("NameBox", SpriteShape.RoundRect, radius: 14f));
        img.outline = 3f;
        img.outlineColor = PageUi.Gold;
        _field = PageUi.Label(box.transform, "Text_PlayerName", "", 0.5f, 0.5f, 0f, 0f, 300f, 52f, 28, Color.White, bold: true);
        _hint = PageUi.Label(page.Panel, "Hint", "", 0.5f, 0f, 0f, 28f, 520f, 24f, 16, PageUi.Dim);
        PageUi.Button(page.Panel, "Btn_SignInOk", "SIGN IN", 0.5f, 0.5f, 170f, -20f, 170f, 60f, Confirm, Color.Hex("#2EC46D")).focusFirst = true;
        PageUi.CloseButton(page, () => Finish(null));
        _typing = _root.AddComponent<NameTyping>();
        _typing.Changed = Refresh;
        _typing.Submit = Confirm;
        // Space and Enter are the name's while the dialog is up.
        _claim = _root.AddComponent<NavigationClaim>();
        _claim.typing = true;
        _root.SetActive(false);
    }

    void Refresh()
    {
        // The field shows the raw name, spaces included, while the hint judges the trimmed one, as
        // Confirm does.
        if (_field == null || _typing == null) return;
        _field.text = _typing.Name + "_";
        _hint!.text = _typing.Name.ToString().Trim().Length == 0 ? "Type a name (letters, digits, spaces)" : "Enter signs in, Escape cancels";
    }

    void Confirm()
    {
        // "  Bob " signs in as "Bob"; a name of spaces alone trims to nothing and leaves the
        // dialog open.
        string name = _typing!.Name.ToString().Trim();
        if (name.Length == 0) { Refresh(); return; }
        Finish(name);
    }

    void Finish(string? name)
    {
        // The field gives the keyboard back before anything else runs: Enter and Space press
        // buttons again from the next key on, whatever the page beneath does.
        if (_claim != null && !_claim.IsDestroyed) _claim.enabled = false;
        if (_typing != null && !_typing.IsDestroyed) _typing.enabled = false;
        PageUi.Hide(this, _root);
        // The callback is cleared before it runs, so it may open the dialog again without its new
        // callback being wiped.
        var done = _done;
        _done = null;
        done?.Invoke(name);
    }

    /// <summary>Reads the keyboard into the name while the dialog is up.</summary>
    internal sealed class NameTyping : MonoBehaviour
    {
        public readonly StringBuilder Name = new();
        public Action? Changed, Submit;

        protected override void Update()
        {
            bool changed = false;
            bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            // The key's distance from A picks the letter: C is 2 past A, giving 'C' or 'c'. An
            // empty name gets a capital without Shift; the length is read per key, so A and B
            // pressed in one frame on an empty name give "Ab".
            for (var k = Key.A; k <= Key.Z; k++)
                if (Input.GetKeyDown(k)) changed |= Add((char)((shift || Name.Length == 0 ? 'A' : 'a') + (k - Key.A)));
            for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
                if (Input.GetKeyDown(k)) changed |= Add((char)('0' + (k - Key.Alpha0)));
            if (Input.GetKeyDown(Key.Space)) changed |= Add(' ');
            if (Input.GetKeyDown(Key.Backspace) && Name.Length > 0) { Name.Length--; changed = true; }
            if (changed) Changed?.Invoke();
            // Enter is read last, so characters typed in the same frame are already in the name.
            if (Input.GetKeyDown(Key.Enter)) Submit?.Invoke();
        }

        bool Add(char c)
        {
            // A full name refuses the character and reports no change, which spares a redraw.
            if (Name.Length >= LocalGameServices.MaxNameLength) return false;
            Name.Append(c);
            return true;
        }
    }
}

/// <summary>A page of rows (leaderboard, achievements): name, description and a right-hand value.</summary>
internal sealed class ListPage
{
    public sealed record Row(string Name, string Description, string Value, bool Highlight = false);

    /// <summary>
    /// Rows past the tenth are silently left out.
    /// </summary>
    const int MaxRows = 10;
    GameObject? _root;
    Text? _title;
    /// <summary>
    /// Index i in these arrays and in _rows is the same slot on the page.
    /// </summary>
    readonly Text[] _names = new Text[MaxRows], _descs = new Text[MaxRows], _values = new Text[MaxRows];
    readonly GameObject[] _rows = new GameObject[MaxRows];

    public bool IsOpen => PageUi.Alive(_root) && _root.activeSelf;
    public string Title { get; private set; } = "";

    public void Open(string title, IReadOnlyList<Row> rows)
    {
        if (!PageUi.Alive(_root)) Build();
        Title = title;
        _title!.text = title;
        for (int i = 0; i < MaxRows; i++)
        {
            bool used = i < rows.Count;
            _rows[i].SetActive(used);
            if (!used) continue;
            _names[i].text = rows[i].Name;
            _descs[i].text = rows[i].Description;
            _values[i].text = rows[i].Value;
            // Slots are reused between openings, so the colour is set both ways; otherwise gold
            // would linger from an earlier list.
            _values[i].color = rows[i].Highlight ? PageUi.Gold : PageUi.Dim;
        }
        PageUi.Show(this, _root!, Close);
    }

    public void Close() => PageUi.Hide(this, _root);

    void Build()
    {
        var page = PageUi.Create("GameServicesPage", "", 1000f, 660f);
        _root = page.Root;
        _title = page.Panel.Find("Title")!.GetComponent<Text>();
        PageUi.CloseButton(page, Close);
        for (int i = 0; i < MaxRows; i++)
        {
            // Slots step down by 52 and are 48 high, leaving a gap of 4; the tenth sits at -110 -
            // 9 * 52 = -578.
            float y = -110f - i * 52f;
            var row = PageUi.Rect(page.Panel, "Row" + i, 0.5f, 1f, 0f, y, 920f, 48f);
            PageUi.Image(row, Color.White.WithAlpha(i % 2 == 0 ? 0.05f : 0.02f), Sprite.Rect).raycastTarget = false;
            _names[i] = PageUi.Label(row.transform, "Name", "", 0f, 0.5f, 170f, 0f, 320f, 44f, 22, Color.White, bold: true, align: TextAnchor.MiddleLeft);
            _descs[i] = PageUi.Label(row.transform, "Description", "", 0.5f, 0.5f, 40f, 0f, 400f, 44f, 18, PageUi.Dim, align: TextAnchor.MiddleLeft);
            _values[i] = PageUi.Label(row.transform, "Value", "", 1f, 0.5f, -110f, 0f, 200f, 44f, 20, PageUi.Dim, bold: true, align: TextAnchor.MiddleRight);
            _rows[i] = row;
        }
        _root.SetActive(false);
    }
}
