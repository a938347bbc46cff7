using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The screens' "Publish" buttons: the drill's share code goes to the server the player is signed in to, in the
/// background (the frame never waits for it); what came of it is a note at the top. Signed out, the note says how
/// to sign in and nothing is sent.
/// </summary>
public static class SharedPublishing
{
    public const string PUBLISHED = "shared_publishing.published";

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
            GlobalController.ShowToast(Texts.In(ja, "shared_publishing.cannot_publish"), ja ? e.Japanese : e.Message);
            return;
        }
        if (Account(world) is not { } account)
        {
            GlobalController.ShowToast(Texts.In(ja, "shared_publishing.sign_in_to_publish"), Texts.In(ja, "shared_publishing.sign_in_under_settings"));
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
                GlobalController.ShowToast(Texts.In(ja, "shared_publishing.could_not_publish"),
                    a.Failure!.Transient ? Texts.In(ja, "shared_publishing.server_cannot_be_reached") : a.Failure.Message);
                return;
            }
            var (entry, fresh) = a.Value!;
            string name = ShownNames.Short(entry.Name);
            GlobalController.ShowToast(Texts.In(ja, fresh ? SharedPublishing.PUBLISHED : "shared_publishing.already_shared"),
                fresh ? Texts.FormatIn(ja, "shared_publishing.in_everyones_catalogue", name) : Texts.FormatIn(ja, "shared_publishing.shared_before_by", name, entry.Author));
        }
    }
}
