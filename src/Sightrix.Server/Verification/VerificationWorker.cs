using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sightrix.Server.Storage;

namespace Sightrix.Server.Verification;

/// <summary>
/// The verification workers of this process. Each takes the oldest waiting submission from the shared
/// queue, verifies it on a thread of its own within the time limit and writes the verdict. A process that
/// dies leaves its claims to run out; another process (or this one after a restart) takes them up again.
/// </summary>
public sealed class VerificationWorker(ServerOptions options, Submissions submissions, RunVerifier verifier, IReplayEngine engine,
    ILogger<VerificationWorker> log) : BackgroundService
{
    private static readonly TimeSpan IDLE_POLL = TimeSpan.FromMilliseconds(250);
    private readonly SemaphoreSlim wake = new(0);
    private readonly SemaphoreSlim? oneAtATime = engine.Parallel ? null : new SemaphoreSlim(1);
    public string Owner { get; } = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";
    private long verified;
    public long Verified => Interlocked.Read(ref verified);

    /// <summary>Tells an idle worker that a submission has just been queued.</summary>
    public void Nudge() { if (wake.CurrentCount < options.Workers) wake.Release(); }

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        var loops = new Task[options.Workers];
        for (int i = 0; i < loops.Length; i++)
            loops[i] = Task.Factory.StartNew(() => Loop(stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        return Task.WhenAll(loops);
    }

    private async Task Loop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            ClaimedSubmission? claim;
            try { claim = await submissions.ClaimAsync(Owner, options.Lease, stop); }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                log.LogWarning("could not take work from the queue: {Error}", e.Message);
                await Pause(TimeSpan.FromSeconds(1), stop);
                continue;
            }
            if (claim is null) { await Pause(IDLE_POLL, stop); continue; }
            try { await Decide(claim, stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Stopping: the submission goes back to the queue at once rather than when the claim runs out.
                try { await submissions.ReleaseAsync(claim.Id, Owner, CancellationToken.None); } catch (Exception) { }
                return;
            }
            catch (Exception e)
            {
                // The claim runs out and the submission is tried again, up to the attempt limit.
                log.LogError("verifying submission {Id} failed: {Error}", claim.Id, e.Message);
            }
        }
    }

    private async Task Pause(TimeSpan t, CancellationToken stop)
    {
        try { await wake.WaitAsync(t, stop); } catch (OperationCanceledException) { }
    }

    private async Task Decide(ClaimedSubmission claim, CancellationToken stop)
    {
        Verdict verdict;
        if (claim.Attempts > Submissions.MAX_ATTEMPTS)
            verdict = Verdict.Refuse($"the replay could not be verified in {Submissions.MAX_ATTEMPTS} attempts");
        else
            verdict = await VerifyWithin(claim, stop);
        bool written = await submissions.FinishAsync(claim.Id, Owner, verdict.Accepted, verdict.Reason, verdict.Figures, verdict.Analysis, CancellationToken.None);
        if (written) Interlocked.Increment(ref verified);
        if (!written) log.LogWarning("submission {Id}: the claim ran out before the verdict; another worker decides it", claim.Id);
        else log.LogInformation("submission {Id}: {Verdict}", claim.Id, verdict.Accepted ? "accepted" : "refused: " + verdict.Reason);
    }

    private async Task<Verdict> VerifyWithin(ClaimedSubmission claim, CancellationToken stop)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(options.VerifyTimeout);
        if (oneAtATime is not null) await oneAtATime.WaitAsync(stop);
        var work = Task.Factory.StartNew(() => verifier.Verify(claim.Replay, claim.Run, limit.Token), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // A game that may simulate only one replay at a time gets the next one only when this one has really stopped.
        if (oneAtATime is not null) _ = work.ContinueWith(_ => oneAtATime.Release(), TaskScheduler.Default);
        // The simulation is asked to stop at the limit; should it not, the verdict does not wait for it.
        var first = await Task.WhenAny(work, Task.Delay(options.VerifyTimeout + TimeSpan.FromSeconds(1), stop));
        stop.ThrowIfCancellationRequested();
        if (first == work && work.IsCompletedSuccessfully) return work.Result;
        if (first == work && work.Exception?.InnerException is { } e && e is not OperationCanceledException) throw e;
        return Verdict.Refuse($"the replay took longer than {options.VerifyTimeout.TotalSeconds:0} s to verify");
    }
}
