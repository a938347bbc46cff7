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
            // With a game that simulates one replay at a time, a worker takes work only when it can start on it,
            // so no claim waits in this process while another process could have verified it.
            if (oneAtATime is not null)
            {
                try { await oneAtATime.WaitAsync(stop); } catch (OperationCanceledException) { return; }
            }
            var slot = new Slot(oneAtATime);
            try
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
                await Handle(claim, slot, stop);
            }
            finally
            {
                // Unless a simulation that would not stop still holds it.
                if (!slot.HeldBySimulation) slot.Release();
            }
        }
    }

    /// <summary>This worker's turn at a game that simulates one replay at a time; given back exactly once.</summary>
    private sealed class Slot(SemaphoreSlim? gate)
    {
        private int released;
        public bool HeldBySimulation;
        public void Release() { if (gate is not null && Interlocked.Exchange(ref released, 1) == 0) gate.Release(); }
    }

    private async Task Handle(ClaimedSubmission claim, Slot slot, CancellationToken stop)
    {
        {
            try { await Decide(claim, slot, stop); }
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

    private async Task Decide(ClaimedSubmission claim, Slot slot, CancellationToken stop)
    {
        Verdict? verdict;
        if (claim.Attempts > Submissions.MAX_ATTEMPTS)
            verdict = Verdict.Refuse(VerdictCode.NotVerifiedInTime, $"the replay could not be verified in {Submissions.MAX_ATTEMPTS} attempts");
        else
        {
            var ownBest = await submissions.OwnBestAsync(claim.Run.PlayerId, claim.Run.TaskKey, stop);
            verdict = await VerifyWithin(claim, slot, ownBest, stop);
        }
        if (verdict is null)
        {
            // Out of time on a busy server: back in the queue with a growing delay, a bounded number of times.
            if (claim.Attempts < Submissions.MAX_ATTEMPTS)
            {
                var delay = options.RetryDelay * (1 << (claim.Attempts - 1));
                if (await submissions.RequeueAsync(claim.Id, Owner, delay, CancellationToken.None))
                    log.LogWarning("submission {Id}: verification ran out of time (attempt {Attempt}); tried again in {Delay} s", claim.Id, claim.Attempts, delay.TotalSeconds);
                return;
            }
            verdict = Verdict.Refuse(VerdictCode.NotVerifiedInTime, $"the replay could not be verified in time in {Submissions.MAX_ATTEMPTS} attempts");
        }
        bool written = await submissions.FinishAsync(claim.Id, Owner, verdict, CancellationToken.None, DailyFingerprint(claim, verdict));
        if (written)
        {
            Interlocked.Increment(ref verified);
            Decided?.Invoke(claim.Id);
        }
        if (!written) log.LogWarning("submission {Id}: the claim ran out before the verdict; another worker decides it", claim.Id);
        else log.LogInformation("submission {Id}: {Status} ({Code}){Reason}", claim.Id, verdict.Status, VerdictCodes.Name(verdict.Code),
            verdict.Accepted ? "" : ": " + verdict.Reason);
    }

    /// <summary>A daily challenge's run that was not refused: what tells a copy of it; null for any other run.</summary>
    private string? DailyFingerprint(ClaimedSubmission claim, Verdict verdict)
    {
        if (claim.Run.Daily is null || verdict.Status == VerdictStatus.REFUSED) return null;
        try { return DailyChallenges.Fingerprint(engine.Read(claim.Replay)); }
        catch (ReplayUnreadableException) { return null; }
    }

    /// <summary>A submission's verdict has been written (its id); those waiting for it are woken.</summary>
    public event Action<long>? Decided;

    /// <summary>The verdict, or null when the verification ran out of time.</summary>
    private async Task<Verdict?> VerifyWithin(ClaimedSubmission claim, Slot slot, (double, int) ownBest, CancellationToken stop)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(options.VerifyTimeout);
        var work = Task.Factory.StartNew(() => verifier.Verify(claim.Replay, claim.Run, limit.Token, claim.Late, ownBest), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // The slot is free for the next replay only when this one has really stopped.
        slot.HeldBySimulation = true;
        _ = work.ContinueWith(_ => slot.Release(), TaskScheduler.Default);
        // The simulation is asked to stop at the limit; should it not, the verdict does not wait for it.
        var first = await Task.WhenAny(work, Task.Delay(options.VerifyTimeout + TimeSpan.FromSeconds(1), stop));
        stop.ThrowIfCancellationRequested();
        if (first == work && work.IsCompletedSuccessfully) return work.Result;
        if (first == work && work.Exception?.InnerException is { } e && e is not OperationCanceledException) throw e;
        return null;
    }
}
