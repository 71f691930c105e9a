/*
 * Draws a web document in one reusable window page. Build makes the widgets once, as many as a
 * document may have; Show fills them and switches off the rest, so a second Show (the loaded page
 * after its "Loading…" note) replaces the content in place. Clicks leave through the Closed, Exit
 * and Link callbacks, which the owning activity sets.
 */
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>The in-window web page: title, paragraphs, link buttons; the exit page adds an exit button.</summary>
internal sealed class WebPage : INamedPage
{
    GameObject? _root;
    Text? _title;
    readonly Text[] _paragraphs = new Text[WebPageDocument.MaxParagraphs];
    readonly Button[] _links = new Button[WebPageDocument.MaxLinks];
    readonly Text[] _linkTexts = new Text[WebPageDocument.MaxLinks];
    GameObject? _exitButton;

    public Action? Closed, Exit;
    public Action<WebPageLink>? Link;

    public bool IsOpen => PageUi.Alive(_root) && _root.activeSelf;
    public bool IsExit { get; private set; }
    public WebPageDocument? Document { get; private set; }

    public string PageName => IsExit ? "WebExitPage" : "WebMoreGamesPage";

    public void Show(WebPageDocument doc, bool exit)
    {
        // The widgets are built on first use, and again if their root has been destroyed since.
        if (!PageUi.Alive(_root)) Build();
        Document = doc;
        IsExit = exit;
        _title!.text = doc.Title.Length > 0 ? doc.Title : exit ? "Leaving?" : "More games";
        for (int i = 0; i < _paragraphs.Length; i++)
        {
            _paragraphs[i].gameObject.SetActive(i < doc.Paragraphs.Count);
            if (i < doc.Paragraphs.Count) _paragraphs[i].text = doc.Paragraphs[i];
        }
        for (int i = 0; i < _links.Length; i++)
        {
            _links[i].gameObject.SetActive(i < doc.Links.Count);
            if (i < doc.Links.Count) _linkTexts[i].text = doc.Links[i].Text;
        }
        _exitButton!.SetActive(exit);
        // The back key runs the same closing as the X button, so both notify the owner.
        PageUi.Show(this, _root!, () => Close(notify: true));
    }

    /// <summary>Hides the page; <paramref name="notify"/> when it was closed from its own side.</summary>
    public void Close(bool notify)
    {
        // Must be read before Hide, which makes IsOpen false. A page already closed therefore does
        // not notify again.
        bool was = IsOpen;
        PageUi.Hide(this, _root);
        if (was && notify) Closed?.Invoke();
    }

    void Build()
    {
        var page = PageUi.Create("WebViewPage", "", 980f, 640f);
        _root = page.Root;
        _title = page.Panel.Find("Title")!.GetComponent<Text>();
        // The keyboard starts on closing the page, never on leaving the game.
        PageUi.CloseButton(page, () => Close(notify: true)).focusFirst = true;
        for (int i = 0; i < _paragraphs.Length; i++)
            _paragraphs[i] = PageUi.Label(page.Panel, "Paragraph" + i, "", 0.5f, 1f, 0f, -110f - i * 40f, 900f, 36f, 20, PageUi.Dim);
        for (int i = 0; i < _links.Length; i++)
        {
            // A for loop shares one i among its closures; without this copy each button would see
            // the value left after the loop.
            int index = i;
            // Three links to a row, counted up from the panel's bottom edge: i = 4 gives x = 0 and
            // y = 190 - 84 = 106.
            float x = (i % 3 - 1) * 300f, y = 190f - (i / 3) * 84f;
            _links[i] = PageUi.Button(page.Panel, "Btn_WebLink" + (i + 1), "", 0.5f, 0f, x, y, 280f, 68f, () =>
            {
                // Looked up at the click, since the buttons outlive the document they were first
                // filled from.
                var doc = Document;
                if (doc != null && index < doc.Links.Count) Link?.Invoke(doc.Links[index]);
            });
            _links[i].focusRole = FocusRole.NotFirst;
            _linkTexts[i] = _links[i].transform.Find("Caption")!.GetComponent<Text>()!;
        }
        var exitButton = PageUi.Button(page.Panel, "Btn_WebExit", "EXIT GAME", 0.5f, 0f, 0f, 50f, 300f, 70f, () => Exit?.Invoke(), Color.Hex("#E8473B"));
        exitButton.focusRole = FocusRole.NotFirst;
        _exitButton = exitButton.gameObject;
        _root.SetActive(false);
    }
}
