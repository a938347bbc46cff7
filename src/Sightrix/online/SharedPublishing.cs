using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The screens' "Publish" buttons: the drill's share code goes to the server the player is signed in to, in the
/// background (the frame never waits for it); what came of it is a note at the top. Signed out, the note says how
/// to sign in and nothing is sent.
/// </summary>
public static class SharedPublishing
{
    public const string PUBLISHED = "Published";

    /// <summary>The signed-in account the world's runs and boards use, or null when the game plays offline.</summary>
    public static OnlineAccount? Account(World world) =>
        OnlineRuns.Of(world)?.account ?? (Engine.Services.Of(world).Leaderboards as WorldBoards)?.Account;

    public static void Publish(CustomTask task) => Publish(() => ShareCodes.Of(task));

    public static void Publish(Playlist playlist) => Publish(() => ShareCodes.Of(playlist, Profile.instance!));

    private static void Publish(Func<string> make)
    {
        bool ja = LocalizeText.IsJapanese();
        var world = World.Current;
        string code;
        try { code = make(); }
        catch (ShareCodeException e)
        {
            GlobalController.ShowToast(ja ? "公開できません" : "Cannot publish", ja ? e.Japanese : e.Message);
            return;
        }
        if (Account(world) is not { } account)
        {
            GlobalController.ShowToast(ja ? "サインインが必要です" : "Sign in to publish",
                ja ? "設定の「オンライン」でサーバーにサインインすると、ドリルをみんなに公開できます。" : "Sign in to a server under Settings → Online to share your drills with everyone.");
            return;
        }
        var answer = Task.Run(async () =>
        {
            using var client = new OnlineClient(account.server);
            return await client.PublishAsync(account.token, code, OnlineClient.ANSWER_LIMIT).ConfigureAwait(false);
        });
        UiSystem.Of(world).Overlay.Add(new Waiter(answer));
    }

    /// <summary>Looks at the answer once a frame and says what came of it.</summary>
    private sealed class Waiter(Task<OnlineClient.Answer<OnlineClient.Published>> answer) : UiElement("PublishWaiter")
    {
        protected override void Tick(in UiFrame frame)
        {
            base.Tick(frame);
            if (!answer.IsCompleted) return;
            Detach();
            bool ja = LocalizeText.IsJapanese();
            var a = answer.IsCompletedSuccessfully ? answer.Result : OnlineClient.Answer<OnlineClient.Published>.Fail("the server did not answer", true);
            if (!a.Ok)
            {
                Log.Info($"online: publishing failed: {a.Failure!.Message}");
                GlobalController.ShowToast(ja ? "公開できませんでした" : "Could not publish",
                    a.Failure!.Transient ? (ja ? "サーバーに接続できません。あとでもう一度お試しください。" : "The server cannot be reached; try again later.") : a.Failure.Message);
                return;
            }
            var (entry, fresh) = a.Value!;
            string name = ShownNames.Short(entry.Name);
            GlobalController.ShowToast(ja ? (fresh ? "公開しました" : "公開済みです") : fresh ? PUBLISHED : "Already shared",
                ja ? (fresh ? $"「{name}」をカタログの「みんなの」タブに公開しました。" : $"「{name}」はすでに{entry.Author}さんが公開しています。")
                   : fresh ? $"{name} is in everyone's catalogue now, under Shared." : $"{name} was shared before by {entry.Author}: it is the same entry.");
        }
    }
}
