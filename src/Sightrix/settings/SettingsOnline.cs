/*
 * The page's actions check their input on the frame and hand Start one task, whose result says
 * which account to save, whether to delete the stored one, and what error to show. Tick polls that
 * task and is the only place here that writes or deletes the account, after which it refreshes the
 * online services and redraws the status from disk. A single work slot joins the two halves: while
 * it is filled, Busy turns further actions away. StartPage fills the server field and the status
 * from the stored account.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The online page: the leaderboard server's address (none: the game stays offline), registering a player name or
/// signing in with a token, signing out, and where the account stands. Talking to the server happens off the
/// frame; its outcome is shown when it arrives, an error as one line.
/// </summary>
public sealed class SettingsOnline : SettingsPage
{
    public readonly TextInput server, name, token;
    public readonly Button useServer, register, signIn, signOut;
    public readonly Label status, detail, error;
    /// <summary>
    /// Set by Start and emptied by Tick. Account null with Delete false leaves the stored account
    /// as it is; Account and Error may both be set, meaning the account is saved and the error
    /// still shown.
    /// </summary>
    private Task<(OnlineAccount? Account, bool Delete, string? Error)>? work;

    /// <summary>
    /// Room for the 40 caption, a gap of 4 and the 56 field, which ends at 100 and leaves 16 below.
    /// </summary>
    public const float FIELD_ROW = 116f;

    public SettingsOnline() : base("Online")
    {
        var left = Column(0);
        left.Header("settings_online.server", first: true);
        server = Field(left, "settings_online.leaderboard_server_address", "settings_online.empty_play_offline", 300, out useServer, "settings_online.use");
        left.Header("settings_online.account");
        name = Field(left, "settings_online.register_player_name", "settings_online.2_20_letters_digits_or", 20, out register, "settings_online.register");
        token = Field(left, "settings_online.or_sign_in_with_your_token", "settings_online.your_secret_token", 200, out signIn, "settings_online.sign_in");
        token.Masked = true;

        var right = Column(1);
        right.Header("settings_online.status", first: true);
        status = right.Row(new Label("", Theme.FontBody) { Name = "status", Ellipsis = true, MinFontSize = Theme.FontSmall }, 56f);
        detail = right.Row(new Label("", Theme.FontSmall) { Name = "detail", Color = Theme.TextMuted, Ellipsis = true, MinFontSize = Theme.FontCaption }, 44f);
        var outRow = right.Row(new UiElement("SignOutRow") { RaycastTarget = false }, 76f);
        signOut = outRow.Add(new Button(Texts.En("settings_online.sign_out"), "SignOut") { Normal = Theme.SurfaceRaised });
        signOut.Label.Localized("settings_online.sign_out");
        signOut.Label.FontSize = Theme.FontSmall;
        signOut.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 8), new Vector2(240, 56));
        error = right.Row(new Label("", Theme.FontSmall) { Name = "error", Color = Theme.Accent, Ellipsis = true, MinFontSize = Theme.FontCaption }, 44f);
        right.Row(new Label("", Theme.FontCaption)
        { Name = "note", Color = Theme.TextMuted, Wrap = true }.Localized("settings_online.signed_in_every_run_asks_server"), 120f);

        useServer.Click += _ => UseServer();
        server.Submitted += _ => UseServer();
        register.Click += _ => Register();
        name.Submitted += _ => Register();
        signIn.Click += _ => SignIn();
        token.Submitted += _ => SignIn();
        signOut.Click += _ => SignOut();
    }

    /// <summary>A caption above a text field with its button at the right.</summary>
    /// <param name="caption">The text keys of the caption, the field's placeholder and the button.</param>
    private static TextInput Field(SettingsColumn column, string caption, string placeholder, int max, out Button button, string action)
    {
        string text = Texts.En(caption);
        var row = column.Row(new UiElement(text) { RaycastTarget = false }, FIELD_ROW);
        row.Add(new Label(text, Theme.FontSmall) { Name = "caption" }.Japanese(Texts.Ja(caption))).Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1)).OffsetMin = new Vector2(0, -40);
        // The field sits right under its caption; the room left below parts this row from the next one.
        var field = row.Add(new TextInput("field") { Placeholder = Texts.Get(placeholder), MaxLength = max, FontSize = Theme.FontSmall, Background = Theme.SurfaceRaised });
        field.Stretch(0, 0, 196, 0, new Vector2(0, 1), new Vector2(1, 1));
        // Offsets count down from the row's top: the field spans 44 to 100. Its right edge stops
        // 196 short, for the 180 wide button and a gap of 16, so the button's size and these
        // numbers change together.
        field.OffsetMin = new Vector2(0, -44 - 56);
        field.OffsetMax = new Vector2(-196, -44);
        button = row.Add(new Button(Texts.En(action), Texts.En(action)) { Normal = Theme.SurfaceRaised });
        button.Label.Japanese(Texts.Ja(action));
        button.Label.FontSize = Theme.FontSmall;
        button.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, -44), new Vector2(180, 56));
        return field;
    }

    private static string DataDir => GamePaths.Current.dataDir;

    public override void StartPage()
    {
        var account = OnlineAccount.Load(DataDir);
        server.Text = account?.server ?? "";
        ShowStatus(account);
        error.Text = "";
    }

    private void ShowStatus(OnlineAccount? a)
    {
        bool ja = LocalizeText.IsJapanese();
        // Hides the whole row, not just the button. A null account fails the pattern too, so
        // offline hides it as well.
        signOut.Parent!.Active = a is { SignedIn: true };
        if (a is null)
        {
            status.Text = Texts.In(ja, "settings_online.offline");
            detail.Text = Texts.In(ja, "settings_online.your_boards_are_kept_on_this");
            return;
        }
        // Authority drops the scheme and path but keeps a non-default port; text that does not
        // parse as an absolute address is shown as stored.
        string host = Uri.TryCreate(a.server, UriKind.Absolute, out var u) ? u.Authority : a.server;
        if (!a.SignedIn)
        {
            status.Text = Texts.FormatIn(ja, "settings_online.not_signed_in_to", host);
            detail.Text = Texts.In(ja, "settings_online.register_name_or_sign_in_with");
            return;
        }
        // Counted only when the status is redrawn, so the number does not follow the queue while
        // the page stays open.
        int queued = new SubmissionQueue(DataDir, TimeProvider.System).Pending().Count;
        status.Text = Texts.FormatIn(ja, "settings_online.signed_in_as", a.name);
        detail.Text = Texts.FormatIn(ja, "settings_online.server_token_waiting", host, a.MaskedToken, queued);
    }

    private void Fail(string key) => error.Text = Texts.Get(key);

    /// <summary>
    /// Not a pure test: it also writes the waiting message to the error line. A finished task still
    /// counts as busy until Tick has taken its result.
    /// </summary>
    private bool Busy()
    {
        if (work is null) return false;
        Fail("settings_online.still_waiting_for_server");
        return true;
    }

    public void UseServer()
    {
        if (Busy()) return;
        string url = server.Text.Trim();
        var current = OnlineAccount.Load(DataDir);
        // Deleting needs no server, but goes through an already completed task so that Tick does
        // the deletion and the refresh as for other outcomes.
        if (url.Length == 0) { Start(Task.FromResult<(OnlineAccount?, bool, string?)>((null, true, null))); return; }
        if (OnlineClient.CheckServer(url) is { } wrong) { error.Text = wrong; return; }
        // Without this, an address typed with a trailing slash would not equal the stored one
        // below, and would count as a switch to another server.
        url = url.TrimEnd('/');
        if (current?.server == url) { error.Text = ""; return; }
        // Another server: the old token is not its. The old account is kept aside (switching back signs in
        // again); an account kept for this server signs in now, else the player registers or signs in anew.
        var account = current?.SwitchedTo(url) ?? new OnlineAccount { server = url };
        // The account is returned whether or not the server answers within the limit, so a server
        // that is down can still be chosen; the failure only adds a message.
        Start(Task.Run(async () =>
        {
            using var c = new OnlineClient(url);
            var info = await c.InfoAsync(TimeSpan.FromSeconds(5));
            return ((OnlineAccount?)account, false, info.Ok ? null : $"Saved, but {info.Failure!.Message}");
        }));
    }

    /// <summary>The address to talk to: the one in the field when it is a server's, else the stored one.</summary>
    private string? Server(out string? problem)
    {
        // Exactly one of the result and the problem is non-null, which callers rely on when they
        // write problem! to the error line. Only the field is read here.
        problem = null;
        string url = server.Text.Trim().TrimEnd('/');
        if (url.Length == 0) { problem = Texts.Get("settings_online.enter_server_s_address_first"); return null; }
        problem = OnlineClient.CheckServer(url);
        return problem is null ? url : null;
    }

    public void Register()
    {
        if (Busy()) return;
        if (Server(out var problem) is not { } url) { error.Text = problem!; return; }
        string n = name.Text.Trim();
        // Checked after trimming: "Al" and "a_b-9" pass, while "A" is too short and "a b" fails on
        // its space.
        if (n.Length is < 2 or > 20 || !n.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            Fail("settings_online.name_is_2_to_20_letters");
            return;
        }
        // Read before the task starts; the filled work slot then keeps this page from storing
        // another account until the answer is handled.
        var before = OnlineAccount.Load(DataDir);
        Start(Task.Run(async () =>
        {
            using var c = new OnlineClient(url);
            var answer = await c.RegisterAsync(n);
            return answer.Ok
                ? ((OnlineAccount?)new OnlineAccount { server = url, name = n, token = answer.Value! }.Replacing(before), false, (string?)null)
                : (null, false, answer.Failure!.Message);
        }));
    }

    public void SignIn()
    {
        if (Busy()) return;
        if (Server(out var problem) is not { } url) { error.Text = problem!; return; }
        string t = token.Text.Trim();
        // Cleared before the check, so a rejected token or a failed request also leaves the field
        // empty and the token must be pasted again. The earlier returns leave it in place.
        token.Text = "";
        if (!OnlineClient.IsToken(t)) { Fail("settings_online.that_is_not_token_paste_one"); return; }
        var before = OnlineAccount.Load(DataDir);
        Start(Task.Run(async () =>
        {
            using var c = new OnlineClient(url);
            // The server supplies the name that belongs to the token; the page's name field plays
            // no part.
            var who = await c.WhoAsync(t);
            return who.Ok
                ? ((OnlineAccount?)new OnlineAccount { server = url, name = who.Value!, token = t }.Replacing(before), false, (string?)null)
                : (null, false, who.Failure!.Message);
        }));
    }

    public void SignOut()
    {
        if (Busy()) return;
        var current = OnlineAccount.Load(DataDir);
        if (current is not { SignedIn: true }) return;
        // Sends nothing to the server: it saves an account holding just the address and the kept
        // accounts, without name or token, so the page then shows "not signed in" rather than
        // offline.
        Start(Task.FromResult<(OnlineAccount?, bool, string?)>((new OnlineAccount { server = current.server, kept = current.kept }, false, null)));
    }

    private void Start(Task<(OnlineAccount? Account, bool Delete, string? Error)> task)
    {
        error.Text = "";
        work = task;
        // Completed tasks skip the waiting text, as the next Tick finishes them.
        if (!task.IsCompleted) status.Text = Texts.Get("settings_online.talking_to_server");
    }

    protected override void Tick(in UiFrame frame)
    {
        base.Tick(frame);
        if (work is not { IsCompleted: true } w) return;
        // Emptied before the result is handled, so an exception further down cannot leave the page
        // busy for good.
        work = null;
        // Reading Result of a faulted or cancelled task would throw here on the frame; such a task
        // instead becomes an error that leaves the stored account alone.
        var (account, delete, problem) = w.IsCompletedSuccessfully ? w.Result : (null, false, "the server could not be reached");
        try
        {
            if (delete) OnlineAccount.Delete(DataDir);
            else account?.Save(DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Replaces any message the task brought, since a failed write matters more.
            problem = $"the account could not be saved ({e.GetType().Name})";
        }
        error.Text = problem ?? "";
        // A failed request skips this, so the typed name stays for another try. The refresh comes
        // after the write because it is given the directory, not the account.
        if (delete || account is not null)
        {
            name.Text = "";
            if (World.CurrentOrNull is { } world) OnlineServices.Refresh(world, DataDir);
        }
        // Read back from disk instead of using the task's account, so after a failed save the
        // status shows what is really stored. It also replaces the waiting text after a failure.
        ShowStatus(OnlineAccount.Load(DataDir));
    }
}
