/*
 * Builds the level editor's on-screen controls in code and hands them back as one EditorUi, a
 * plain holder through which the controller later fills texts and shows or hides parts.
 * EditorPanels.Build makes the bars, side panels, timeline and four hidden dialogs in one pass,
 * wiring the buttons to EditorController methods, so a click goes straight to the controller and
 * no editing logic lives here. Two parts are made later, on demand: FillMine rebuilds the custom
 * level buttons in the open dialog, and Tick grows the list of timeline marks. Both need the
 * EditorUi that Build returned. EditorTimeline turns a press on the bottom bar into a fraction of
 * its width and passes that to the controller.
 */
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The editor's on-screen parts, kept by <see cref="EditorController"/>.</summary>
public sealed class EditorUi
{
    /// <summary>
    /// The null! only quiets the compiler: these fields, and the entries of the arrays below,
    /// really are null until EditorPanels.Build has assigned them.
    /// </summary>
    public Text SelectionProblems = null!;
    public Text Title = null!, Status = null!, Problems = null!, Hint = null!, PropsTitle = null!, PaletteTitle = null!;
    public Image ProblemsBox = null!;
    public Button Back = null!, Open = null!, Undo = null!, Redo = null!, Ride = null!, RideHere = null!, Prove = null!, Save = null!;
    /// <summary>
    /// Indexed by the same number that is passed to OnTab, so the order here must match the
    /// captions given in Build.
    /// </summary>
    public readonly Button[] Tabs = new Button[3];
    public readonly Button[] Palette = new Button[EditorScene.PaletteRows];
    public readonly Text[] PaletteText = new Text[EditorScene.PaletteRows];
    public readonly Text[] FieldName = new Text[EditorScene.FieldRows];
    public readonly Button[] FieldValue = new Button[EditorScene.FieldRows];
    public readonly Text[] FieldText = new Text[EditorScene.FieldRows];
    public readonly GameObject[] FieldRow = new GameObject[EditorScene.FieldRows];
    public Button Delete = null!, Duplicate = null!, MoveLeft = null!, MoveRight = null!;
    public readonly Button[] Slots = new Button[EditorScene.StripSlots];
    public readonly Text[] SlotText = new Text[EditorScene.StripSlots];
    public readonly Image[] SlotImage = new Image[EditorScene.StripSlots];
    public RectTransform Timeline = null!;
    /// <summary>
    /// Width of the timeline in canvas units, not screen pixels; Build derives it from the slot
    /// row, which gives 1204.
    /// </summary>
    public float TimelineWidth;
    /// <summary>
    /// Grown by EditorPanels.Tick and not shrunk there, so it can hold more marks than the current
    /// level needs.
    /// </summary>
    public readonly List<Image> Ticks = new();
    public Image FailMark = null!, PieceSpan = null!;
    public NavigationClaim FieldClaim = null!, TypingClaim = null!;
    // dialogs
    public GameObject Confirm = null!, SaveDialog = null!, OpenDialog = null!, Restore = null!;
    public Text RestoreText = null!;
    public Button RestoreRestore = null!, RestoreDiscard = null!, RestoreCancel = null!;
    public Text ConfirmText = null!, SaveName = null!, SaveInfo = null!, OpenInfo = null!, SaveLook = null!;
    public Button ConfirmCancel = null!, ConfirmDiscard = null!, SaveFinished = null!, SaveDraft = null!, SaveCancel = null!, SaveNameButton = null!, OpenCancel = null!, OpenNew = null!, LookLess = null!, LookMore = null!;
    /// <summary>
    /// Holds the shipped levels' buttons in order, level n at index n - 1. FillMine does not add
    /// its buttons, because it destroys and remakes them.
    /// </summary>
    public readonly List<Button> OpenButtons = new();
}

/// <summary>Lays out the editor's panels in canvas units (1280×720 reference; the edges follow the window).</summary>
public static class EditorPanels
{
    /// <summary>
    /// Must stay above SlotNormal: static initialisers run in the order they are written, so
    /// SlotNormal would copy a default colour if it came first.
    /// </summary>
    static readonly Color Slot = Color.Hex("#34466B");
    public static readonly Color SlotSelected = Color.Hex("#FFB300");
    public static readonly Color SlotProblem = Color.Hex("#E8473B");
    public static readonly Color SlotNormal = Slot;
    static readonly Color Bar = Color.Hex("#101A33E8");

    /// <summary>
    /// EditorScene.Build stores the result in the controller's Ui after this returns, so nothing
    /// called from here may rely on that field yet. The handlers are merely stored as delegates.
    /// Labels created with an empty caption get their text later.
    /// </summary>
    public static EditorUi Build(EditorController c)
    {
        var ui = new EditorUi();
        var canvas = UiBuild.Canvas("EditorCanvas", 5);
        var root = canvas.transform;

        // ---- the top bar: title and the file and ride actions
        var top = UiBuild.Rect(root, "TopBar", 0.5f, 1f, 0f, 0f, 0f, 0f);
        var topRt = top.GetComponent<RectTransform>()!;
        // Spreads the anchors across the whole top edge, so the bar follows the window's width.
        // With stretched anchors the x of sizeDelta is added to the parent's width, hence 0, while
        // y is the real height.
        topRt.anchorMin = new Vector2(0f, 1f); topRt.anchorMax = new Vector2(1f, 1f);
        topRt.pivot = new Vector2(0.5f, 1f);
        topRt.sizeDelta = new Vector2(0f, EditorScene.TopBarHeight);
        top.transform.localPosition = Vector3.Zero;
        UiBuild.Image(top, Bar, Sprite.Rect);
        var t = top.transform;
        ui.Back = Btn(t, "Btn_EdBack", 0f, 0.5f, 66f, 0f, 112f, 46f, MenuLook.Slate, "BACK", c.OnBack);
        ui.Back.focusRole = FocusRole.NotFirst;
        ui.Title = UiBuild.Label(t, "Text_EdTitle", "", 0f, 0.5f, 264f, 8f, 264f, 34f, 26, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        ui.Hint = UiBuild.Label(t, "Text_EdHint", "", 0f, 0.5f, 264f, -18f, 264f, 22f, 14, UiBuild.TextDim, align: TextAnchor.MiddleLeft);
        // Right-hand buttons are laid out from the right edge inwards: x is the centre of the next
        // button, and is lowered after each. SAVE at -60 covers -112 to -8, then PROVE at -172
        // covers -224 to -120, leaving a gap of 8. Changing a width means changing the steps
        // beside it too.
        float x = -60f;
        ui.Save = Btn(t, "Btn_EdSave", 1f, 0.5f, x, 0f, 104f, 46f, MenuLook.Play, "SAVE", c.OnSaveDialog); x -= 112f;
        ui.Prove = Btn(t, "Btn_EdProve", 1f, 0.5f, x, 0f, 104f, 46f, MenuLook.Blue, "PROVE", c.OnProve); x -= 112f;
        ui.RideHere = Btn(t, "Btn_EdRideHere", 1f, 0.5f, x, 0f, 104f, 46f, MenuLook.Orange, "RIDE HERE", c.OnRideHere, 20); x -= 112f;
        ui.Ride = Btn(t, "Btn_EdRide", 1f, 0.5f, x, 0f, 104f, 46f, MenuLook.Orange, "RIDE", c.OnRide); x -= 112f;
        ui.Redo = Btn(t, "Btn_EdRedo", 1f, 0.5f, x, 0f, 92f, 46f, MenuLook.Slate, "REDO", c.OnRedo, 22); x -= 100f;
        ui.Undo = Btn(t, "Btn_EdUndo", 1f, 0.5f, x, 0f, 92f, 46f, MenuLook.Slate, "UNDO", c.OnUndo, 22); x -= 104f;
        ui.Open = Btn(t, "Btn_EdOpen", 1f, 0.5f, x, 0f, 104f, 46f, MenuLook.Slate, "OPEN", c.OnOpenDialog);
        ui.Open.focusRole = FocusRole.NotFirst;

        // ---- the palette on the left
        float midY = (EditorScene.StripHeight - EditorScene.TopBarHeight) * 0.5f;
        var pal = MenuLook.Panel(root, "Palette", 0f, 0.5f, EditorScene.SideWidth * 0.5f + 8f, midY, EditorScene.SideWidth, 488f);
        var p = pal.transform;
        ui.PaletteTitle = UiBuild.Label(p, "Text_PaletteTitle", "ADD", 0.5f, 1f, 0f, -18f, 200f, 24f, 18, MenuLook.Gold, bold: true);
        string[] tabs = { "PIECES", "ITEMS", "OBSTACLES" };
        // Widths fit the captions, so the tabs are unequal. Starting at -106, with gaps of 4, they
        // are centred at -73, -6 and 72 and end at 116, just inside the panel's half width of 118;
        // a wider tab would run over the edge.
        float[] tabW = { 66f, 60f, 88f };
        float tx = -EditorScene.SideWidth * 0.5f + 12f;
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy every tab
            // would report 3, the value left when the loop ends; the loops below copy theirs for
            // the same reason.
            int n = i;
            ui.Tabs[i] = Btn(p, "Btn_EdTab" + i, 0.5f, 1f, tx + tabW[i] * 0.5f, -52f, tabW[i], 34f, MenuLook.Slate, tabs[i], () => c.OnTab(n), 15);
            tx += tabW[i] + 4f;
        }
        for (int i = 0; i < EditorScene.PaletteRows; i++)
        {
            int n = i;
            ui.Palette[i] = Btn(p, "Btn_EdAdd" + i, 0.5f, 1f, 0f, -92f - i * 30f, EditorScene.SideWidth - 24f, 27f, Slot, "", () => c.OnPalette(n), 17);
            // The caption is looked up by the name of the button's child object, so renaming that
            // child would make this line throw while the editor is being built.
            ui.PaletteText[i] = ui.Palette[i].transform.Find("Caption")!.GetComponent<Text>()!;
        }

        // ---- the property panel on the right
        var props = MenuLook.Panel(root, "Properties", 1f, 0.5f, -EditorScene.PropsWidth * 0.5f - 8f, midY, EditorScene.PropsWidth, 488f);
        var r = props.transform;
        // Both claims sit on the same object and have the same type, so GetComponent could not
        // tell them apart; use the two fields. They start disabled and have no effect on
        // navigation until something enables them.
        ui.FieldClaim = props.gameObject.AddComponent<NavigationClaim>();
        ui.FieldClaim.enabled = false;
        ui.TypingClaim = props.gameObject.AddComponent<NavigationClaim>();
        ui.TypingClaim.everything = true;
        ui.TypingClaim.enabled = false;
        ui.PropsTitle = UiBuild.Label(r, "Text_PropsTitle", "", 0.5f, 1f, 0f, -22f, EditorScene.PropsWidth - 24f, 30f, 20, MenuLook.Gold, bold: true);
        for (int i = 0; i < EditorScene.FieldRows; i++)
        {
            int n = i;
            var row = UiBuild.Rect(r, "FieldRow" + i, 0.5f, 1f, 0f, -56f - i * 29f, EditorScene.PropsWidth - 20f, 27f);
            ui.FieldRow[i] = row;
            ui.FieldName[i] = UiBuild.Label(row.transform, "Name", "", 0f, 0.5f, 64f, 0f, 124f, 24f, 17, UiBuild.TextDim, align: TextAnchor.MiddleLeft);
            var minus = Btn(row.transform, "Btn_Less", 0.5f, 0.5f, 12f, 0f, 26f, 24f, MenuLook.Slate, "-", () => c.OnFieldStep(n, -1), 18);
            // Keeps the small step buttons out of key navigation, which would otherwise stop three
            // times in each row. The value button between them stays reachable.
            minus.navigable = false;
            ui.FieldValue[i] = Btn(row.transform, "Btn_Field" + i, 0.5f, 0.5f, 74f, 0f, 92f, 25f, Color.Hex("#0E1630"), "", () => c.OnFieldPress(n), 17);
            ui.FieldText[i] = ui.FieldValue[i].transform.Find("Caption")!.GetComponent<Text>()!;
            var plus = Btn(row.transform, "Btn_More", 0.5f, 0.5f, 136f, 0f, 26f, 24f, MenuLook.Slate, "+", () => c.OnFieldStep(n, +1), 18);
            plus.navigable = false;
        }
        // What the checks say about the selection, in full, above its actions.
        ui.SelectionProblems = UiBuild.Label(r, "Text_SelProblems", "", 0.5f, 1f, 0f, -120f, EditorScene.PropsWidth - 28f, 60f, 14, Color.Hex("#FF8A80"), align: TextAnchor.UpperLeft);
        // Keeps the text at its set size instead of shrinking it to fit when there are many
        // problems.
        ui.SelectionProblems.bestFit = false;
        ui.Delete = Btn(r, "Btn_EdDelete", 0.5f, 0f, -104f, 26f, 84f, 34f, MenuLook.Red, "DELETE", c.OnDelete, 17);
        ui.Delete.focusRole = FocusRole.NotFirst;
        ui.Duplicate = Btn(r, "Btn_EdCopy", 0.5f, 0f, -14f, 26f, 84f, 34f, MenuLook.Slate, "COPY", c.OnDuplicate, 17);
        ui.MoveLeft = Btn(r, "Btn_EdMoveLeft", 0.5f, 0f, 62f, 26f, 56f, 34f, MenuLook.Slate, "<<", () => c.OnMovePiece(-1), 18);
        ui.MoveRight = Btn(r, "Btn_EdMoveRight", 0.5f, 0f, 122f, 26f, 56f, 34f, MenuLook.Slate, ">>", () => c.OnMovePiece(+1), 18);

        // ---- the problems, over the view
        ui.ProblemsBox = UiBuild.Box(root, "ProblemsBox", 0.5f, 1f, (EditorScene.SideWidth - EditorScene.PropsWidth) * 0.5f, -EditorScene.TopBarHeight - 50f, 680f, 84f, Color.Hex("#3A0E0ED0"), MenuLook.Round(12f));
        // Lets the pointer through to the view beneath, since the box covers a good part of it.
        ui.ProblemsBox.raycastTarget = false;
        ui.Problems = UiBuild.Label(ui.ProblemsBox.transform, "Text_Problems", "", 0.5f, 0.5f, 0f, 0f, 664f, 76f, 15, Color.White, align: TextAnchor.MiddleLeft);
        ui.Problems.bestFit = false;

        // ---- the strip of pieces along the bottom
        var strip = UiBuild.Rect(root, "Strip", 0.5f, 0f, 0f, 0f, 0f, 0f);
        var stripRt = strip.GetComponent<RectTransform>()!;
        stripRt.anchorMin = new Vector2(0f, 0f); stripRt.anchorMax = new Vector2(1f, 0f);
        stripRt.pivot = new Vector2(0.5f, 0f);
        stripRt.sizeDelta = new Vector2(0f, EditorScene.StripHeight);
        strip.transform.localPosition = Vector3.Zero;
        UiBuild.Image(strip, Bar, Sprite.Rect);
        var s = strip.transform;
        ui.Status = UiBuild.Label(s, "Text_EdStatus", "", 0.5f, 1f, 0f, -16f, 1240f, 24f, 18, Color.White, bold: true);
        const float slotW = 104f, gap = 6f;
        // Centre of the first slot, chosen so that the row is symmetric: 10 steps of 110 halved
        // gives -550, and the last slot lands on +550.
        float x0 = -(EditorScene.StripSlots - 1) * (slotW + gap) * 0.5f;
        for (int i = 0; i < EditorScene.StripSlots; i++)
        {
            int n = i;
            ui.Slots[i] = Btn(s, "Btn_EdPiece" + i, 0.5f, 0f, x0 + i * (slotW + gap), 64f, slotW, 50f, Slot, "", () => c.OnSlot(n), 16);
            ui.SlotText[i] = ui.Slots[i].transform.Find("Caption")!.GetComponent<Text>()!;
            ui.SlotImage[i] = ui.Slots[i].GetComponent<Image>()!;
        }
        // Makes the bar exactly as wide as the slot row, 11 * 110 - 6 = 1204; the last gap is
        // taken off because no slot follows it.
        ui.TimelineWidth = EditorScene.StripSlots * (slotW + gap) - gap;
        var line = UiBuild.Box(s, "Timeline", 0.5f, 0f, 0f, 20f, ui.TimelineWidth, 16f, Color.Hex("#0A1024"), MenuLook.Round(8f));
        line.outline = 2f;
        line.outlineColor = MenuLook.PanelEdge;
        ui.Timeline = line.rectTransform;
        // Controller is set after the component has been added, which is why EditorTimeline checks
        // it for null before use.
        line.gameObject.AddComponent<EditorTimeline>().Controller = c;
        // Anchored to the bar's left end, like the fail mark and the ticks, so a fraction f of the
        // track lies at x = f * TimelineWidth. The width of 10 is a starting value.
        ui.PieceSpan = UiBuild.Box(line.transform, "PieceSpan", 0f, 0.5f, 0f, 0f, 10f, 16f, SlotSelected.WithAlpha(0.45f), Sprite.Rect);
        ui.PieceSpan.raycastTarget = false;
        ui.FailMark = UiBuild.Box(line.transform, "FailMark", 0f, 0.5f, 0f, 0f, 8f, 30f, SlotProblem, Sprite.Rect);
        ui.FailMark.raycastTarget = false;
        ui.FailMark.outline = 2f;
        ui.FailMark.outlineColor = Color.White;
        // Stays hidden until there is a failure point to show.
        ui.FailMark.gameObject.SetActive(false);

        // The dialogs are built last, so their backdrops are later siblings than the bars and
        // panels they have to cover.
        BuildConfirm(ui, root, c);
        BuildSave(ui, root, c);
        BuildOpen(ui, root, c);
        BuildRestore(ui, root, c);
        return ui;
    }

    /// <summary>
    /// Places a button by its centre: ax and ay pick the anchor point on the parent (0 is left or
    /// bottom, 1 is right or top), and x and y are offsets from it. That is why items hung from a
    /// right or top edge have negative offsets.
    /// </summary>
    static Button Btn(Transform parent, string name, float ax, float ay, float x, float y, float w, float h, Color color, string caption, Action onClick, int size = 22)
        => MenuLook.Button(parent, name, ax, ay, x, y, w, h, color, null, caption, onClick, size);

    /// <summary>A dialog: a hidden dimming backdrop named <paramref name="name"/> holding a centred panel; returns the panel.</summary>
    static Transform Dialog(Transform root, string name, string panelName, float w, float h, out GameObject back)
    {
        back = UiBuild.Fill(root, name);
        UiBuild.Image(back, Color.Hex("#000000A0"), Sprite.Rect);
        // Hiding the backdrop hides the panel and whatever is added to it, so one SetActive call
        // on the returned object shows or closes the whole dialog.
        back.SetActive(false);
        return MenuLook.Panel(back.transform, panelName, 0.5f, 0.5f, 0f, 0f, w, h).transform;
    }

    static void BuildConfirm(EditorUi ui, Transform root, EditorController c)
    {
        var p = Dialog(root, "ConfirmDiscard", "ConfirmPanel", 620f, 280f, out ui.Confirm);
        UiBuild.Label(p, "Title", "DISCARD CHANGES?", 0.5f, 1f, 0f, -46f, 560f, 48f, 34, MenuLook.Gold, bold: true, outline: 2f);
        ui.ConfirmText = UiBuild.Label(p, "Text_Confirm", "", 0.5f, 0.5f, 0f, 10f, 560f, 70f, 22, Color.White);
        ui.ConfirmCancel = Btn(p, "Btn_EdConfirmCancel", 0.5f, 0f, -130f, 56f, 220f, 64f, MenuLook.Blue, "CANCEL", c.OnConfirmCancel, 26);
        // Key focus starts on the harmless choice, so a hasty confirm press does not throw away
        // work; DISCARD is barred from taking the first focus.
        ui.ConfirmCancel.focusFirst = true;
        ui.ConfirmDiscard = Btn(p, "Btn_EdConfirmDiscard", 0.5f, 0f, 130f, 56f, 220f, 64f, MenuLook.Red, "DISCARD", c.OnConfirmDiscard, 26);
        ui.ConfirmDiscard.focusRole = FocusRole.NotFirst;
    }

    // The work an earlier run left unsaved: RESTORE has the focus; CANCEL leaves it for later, only DISCARD throws it away.
    static void BuildRestore(EditorUi ui, Transform root, EditorController c)
    {
        var p = Dialog(root, "RestoreUnsaved", "RestorePanel", 700f, 290f, out ui.Restore);
        UiBuild.Label(p, "Title", "RESTORE UNSAVED WORK?", 0.5f, 1f, 0f, -46f, 640f, 48f, 34, MenuLook.Gold, bold: true, outline: 2f);
        ui.RestoreText = UiBuild.Label(p, "Text_Restore", "", 0.5f, 0.5f, 0f, 10f, 640f, 80f, 22, Color.White);
        ui.RestoreRestore = Btn(p, "Btn_EdRestore", 0.5f, 0f, -215f, 56f, 200f, 64f, MenuLook.Play, "RESTORE", c.OnRestore, 26);
        ui.RestoreRestore.focusFirst = true;
        ui.RestoreCancel = Btn(p, "Btn_EdRestoreCancel", 0.5f, 0f, 0f, 56f, 200f, 64f, MenuLook.Blue, "CANCEL", c.OnRestoreCancel, 26);
        ui.RestoreCancel.focusRole = FocusRole.NotFirst;
        ui.RestoreDiscard = Btn(p, "Btn_EdRestoreDiscard", 0.5f, 0f, 215f, 56f, 200f, 64f, MenuLook.Red, "DISCARD", c.OnRestoreDiscard, 26);
        ui.RestoreDiscard.focusRole = FocusRole.NotFirst;
    }

    static void BuildSave(EditorUi ui, Transform root, EditorController c)
    {
        var p = Dialog(root, "SaveDialog", "SavePanel", 760f, 400f, out ui.SaveDialog);
        UiBuild.Label(p, "Title", "SAVE LEVEL", 0.5f, 1f, 0f, -40f, 600f, 46f, 34, MenuLook.Gold, bold: true, outline: 2f);
        UiBuild.Label(p, "NameLabel", "NAME", 0.5f, 1f, -290f, -100f, 100f, 40f, 22, UiBuild.TextDim, align: TextAnchor.MiddleLeft);
        ui.SaveNameButton = Btn(p, "Btn_EdSaveName", 0.5f, 1f, 50f, -100f, 560f, 46f, Color.Hex("#0E1630"), "", c.OnSaveNameTyping, 24);
        // The name shown is the caption of the button that starts typing, so writing to SaveName
        // changes the text on that button.
        ui.SaveName = ui.SaveNameButton.transform.Find("Caption")!.GetComponent<Text>()!;
        UiBuild.Label(p, "LookLabel", "SCENERY", 0.5f, 1f, -290f, -156f, 100f, 40f, 22, UiBuild.TextDim, align: TextAnchor.MiddleLeft);
        // The two arrows send a step of -1 or +1. Wrapping or stopping at the ends of the range is
        // left to OnLook, as is updating the text between them.
        ui.LookLess = Btn(p, "Btn_EdLookLess", 0.5f, 1f, -200f, -156f, 46f, 42f, MenuLook.Slate, "<", () => c.OnLook(-1), 22);
        ui.SaveLook = UiBuild.Label(p, "Text_SaveLook", "", 0.5f, 1f, 50f, -156f, 440f, 40f, 22, Color.White, bold: true);
        ui.LookMore = Btn(p, "Btn_EdLookMore", 0.5f, 1f, 300f, -156f, 46f, 42f, MenuLook.Slate, ">", () => c.OnLook(+1), 22);
        ui.SaveInfo = UiBuild.Label(p, "Text_SaveInfo", "", 0.5f, 0.5f, 0f, -28f, 700f, 60f, 20, Color.White);
        ui.SaveFinished = Btn(p, "Btn_EdSaveFinished", 0.5f, 0f, -240f, 52f, 230f, 60f, MenuLook.Play, "SAVE FINISHED", c.OnSaveFinished, 22);
        ui.SaveFinished.focusRole = FocusRole.NotFirst;
        ui.SaveDraft = Btn(p, "Btn_EdSaveDraft", 0.5f, 0f, 0f, 52f, 230f, 60f, MenuLook.Orange, "SAVE DRAFT", c.OnSaveDraft, 22);
        ui.SaveDraft.focusRole = FocusRole.NotFirst;
        ui.SaveCancel = Btn(p, "Btn_EdSaveCancel", 0.5f, 0f, 240f, 52f, 230f, 60f, MenuLook.Blue, "CANCEL", c.OnSaveCancel, 24);
        ui.SaveCancel.focusFirst = true;
    }

    /// <summary>
    /// Makes the shipped level buttons once and leaves the space under MY LEVELS empty for
    /// FillMine, which has to run before the dialog is shown for that list to be current.
    /// </summary>
    static void BuildOpen(EditorUi ui, Transform root, EditorController c)
    {
        var p = Dialog(root, "OpenDialog", "OpenPanel", 980f, 560f, out ui.OpenDialog);
        UiBuild.Label(p, "Title", "OPEN A LEVEL", 0.5f, 1f, 0f, -36f, 600f, 44f, 32, MenuLook.Gold, bold: true, outline: 2f);
        ui.OpenInfo = UiBuild.Label(p, "Text_OpenInfo", "A shipped level opens as a copy; saving never changes it.", 0.5f, 1f, 0f, -72f, 900f, 26f, 18, UiBuild.TextDim);
        UiBuild.Label(p, "Shipped", "SHIPPED LEVELS", 0f, 1f, 130f, -104f, 220f, 26f, 18, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        for (int n = 1; n <= LevelFile.LevelCount; n++)
        {
            int level = n;
            // Eleven buttons to a row, with levels counted from 1: level 11 is column 10, row 0,
            // and level 12 is column 0, row 1, at x 60, y -190. There is room for two rows, or 22
            // levels; a third would sit at -238, on top of the MY LEVELS heading at -240.
            int col = (n - 1) % 11, row = (n - 1) / 11;
            var b = Btn(p, "Btn_EdOpenLevel" + n, 0f, 1f, 60f + col * 86f, -142f - row * 48f, 78f, 40f, MenuLook.Slate, n.ToString(), () => c.OnOpenShipped(level), 22);
            b.focusRole = FocusRole.NotFirst;
            ui.OpenButtons.Add(b);
        }
        UiBuild.Label(p, "Mine", "MY LEVELS", 0f, 1f, 130f, -240f, 220f, 26f, 18, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        ui.OpenNew = Btn(p, "Btn_EdOpenNew", 0.5f, 0f, -140f, 46f, 240f, 58f, MenuLook.Slate, "NEW LEVEL", c.OnOpenNew, 24);
        ui.OpenNew.focusRole = FocusRole.NotFirst;
        ui.OpenCancel = Btn(p, "Btn_EdOpenCancel", 0.5f, 0f, 140f, 46f, 240f, 58f, MenuLook.Blue, "CANCEL", c.OnOpenCancel, 24);
        ui.OpenCancel.focusFirst = true;
    }

    /// <summary>Buttons for the custom levels in the open dialog, made afresh each time it opens.</summary>
    public static void FillMine(EditorUi ui, EditorController c, IReadOnlyList<CustomLevelEntry> files)
    {
        // Relies on the panel name given in BuildOpen; a rename there has to be repeated here.
        var p = ui.OpenDialog.transform.Find("OpenPanel")!;
        // Removes what the previous call left, recognised by object name, so buttons made below
        // must keep the Btn_EdOpenMine prefix or they would pile up. It runs backwards because
        // DestroyImmediate takes the child out at once and shifts later ones down, which would
        // make a forward loop skip some.
        for (int i = p.childCount - 1; i >= 0; i--)
            if (p.GetChild(i).name.StartsWith("Btn_EdOpenMine", StringComparison.Ordinal) || p.GetChild(i).name == "Text_NoMine")
                Runtime.DestroyImmediate(p.GetChild(i).gameObject);
        if (files.Count == 0)
        {
            UiBuild.Label(p, "Text_NoMine", "No levels saved yet.", 0f, 1f, 190f, -280f, 300f, 30f, 18, UiBuild.TextDim, align: TextAnchor.MiddleLeft);
            return;
        }
        // Shows the first 12 entries in the order the caller gives them. Four columns by three
        // rows end at about y -396, well above the buttons at the foot of the panel.
        for (int i = 0; i < Math.Min(files.Count, 12); i++)
        {
            // Declared inside the loop, so each click handler keeps its own entry. The caption
            // follows its state: the plain name when playable and proven, "(DRAFT)" when playable
            // but not proven, "(FAULTY)" on a red button otherwise.
            var f = files[i];
            // For example, entry 5 is column 1, row 1, which puts its centre at x 378, y -328.
            int col = i % 4, row = i / 4;
            // A faulty file opens too: the editor lists what is wrong with it.
            var b = Btn(p, "Btn_EdOpenMine" + i, 0f, 1f, 150f + col * 228f, -280f - row * 48f, 220f, 40f, f.Playable ? MenuLook.Slate : MenuLook.Red,
                f.Playable ? (f.Proven ? f.Name : f.Name + " (DRAFT)") : f.Name + " (FAULTY)", () => c.OnOpenFile(f.Path), 18);
            b.focusRole = FocusRole.NotFirst;
        }
    }

    /// <summary>A tick on the timeline, made as needed.</summary>
    public static Image Tick(EditorUi ui, int i)
    {
        // Fills the list up to the index asked for: on an empty list, i = 2 makes three ticks and
        // returns the last. Later calls reuse them, so the caller must set position, colour and
        // visibility afresh and hide those it no longer needs. A negative index makes none and
        // throws at the return.
        while (ui.Ticks.Count <= i)
        {
            var tick = UiBuild.Box(ui.Timeline.transform, "Tick", 0f, 0.5f, 0f, 0f, 3f, 12f, Color.White, Sprite.Rect);
            tick.raycastTarget = false;
            ui.Ticks.Add(tick);
        }
        return ui.Ticks[i];
    }
}

/// <summary>The bar under the strip: a press picks the item nearest that point of the track, else the piece there.</summary>
public sealed class EditorTimeline : MonoBehaviour, IPointerDownHandler
{
    public EditorController? Controller;

    public void OnPointerDown(PointerEventData e)
    {
        // Uses the bar's resolved rectangle instead of TimelineWidth, because the pointer position
        // is not in canvas units and the canvas may be scaled.
        var rt = GetComponent<RectTransform>();
        if (rt == null || Controller == null) return;
        var r = rt.Resolve();
        // A bar with no width yet would cause a division by zero, so the press is ignored.
        if (r.ScaledSize.X <= 0f) return;
        // With the bar starting at 100 and 800 wide, a press at 300 gives 0.25. The clamp keeps a
        // press on the very edge, or on a mark that sticks out past it, within 0 to 1. Choosing
        // between item and piece is up to OnTimeline.
        Controller.OnTimeline(Math.Clamp((e.position.X - r.Min.X) / r.ScaledSize.X, 0f, 1f));
    }
}
