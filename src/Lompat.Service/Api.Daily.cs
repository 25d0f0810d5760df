using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lompat.Game.Runs;
using Lompat.Game.Scenes;
using Lompat.Service.Storage;
using Microsoft.Extensions.Primitives;

namespace Lompat.Service;

// The daily climb's operations: posting a day's score with its run (replayed when verification is on),
// reading a kept run, and a day's board.
public sealed partial class Api
{
    private long nextPurgeMs;

    private async Task<IResult> SetDailyAsync(Call call)
    {
        var id = await AuthorizeAsync(call);
        var day = Day(Field(call, "day"));
        // Today or yesterday only: a game started before midnight still counts, a wrong clock cannot post ahead.
        var today = daily.Today;
        if (day != today && day != today.AddDays(-1))
        {
            throw new RefusedException(
                $"Field \"day\" must be today or yesterday (UTC): {DailyBoards.Format(today)} or {DailyBoards.Format(today.AddDays(-1))}.", ReplyCodes.DayClosed);
        }
        var score = ScoreField(call, "score");
        // A verified run's stars are credited once per run (by its hash), so the id is only checked here.
        GameIdField(call, required: false);
        var user = options.DailyRuns.Verify
            ? await SetVerifiedDailyAsync(call, id, day, score)
            : await SetUnverifiedDailyAsync(call, id, day, score);
        daily.For(day).Invalidate();
        return Reply(user);
    }

    /// <summary>
    /// Checks the run (format, limits, day, score, hat, "sens", tilts) before a frame is replayed,
    /// replays it, and posts only what the replay reached, crediting its stars.
    /// </summary>
    private async Task<User> SetVerifiedDailyAsync(Call call, int id, DateOnly day, long score)
    {
        var text = Field(call, FormFields.Run, verifier.Limits.MaxEncodedChars, ReplyCodes.RunMissing);
        RunRecording run;
        try
        {
            run = RunCodec.FromText(text, verifier.Limits);
        }
        catch (RunFormatException e)
        {
            throw new RefusedException("The run cannot be verified: " + e.Message, e.OtherVersion ? ReplyCodes.Update : ReplyCodes.RunInvalid);
        }
        if (run.Day != day)
        {
            throw new RefusedException($"The run is of {DailyBoards.Format(run.Day)}, not of {DailyBoards.Format(day)}.", ReplyCodes.RunInvalid);
        }
        if (run.Score != score)
        {
            throw new RefusedException($"The run ends at {run.Score}, not at {score}.", ReplyCodes.RunMismatch);
        }
        if (!(run.Sens >= Tuning.SensSliderMin && run.Sens <= Tuning.SensSliderMax))
        {
            throw new RefusedException($"The run's \"sens\" must be from {Tuning.SensSliderMin} to {Tuning.SensSliderMax}.", ReplyCodes.RunInvalid);
        }
        if (run.Hat < 0 || run.Hat > HatTable.Count)
        {
            throw new RefusedException($"The run's hat must be 0 to {HatTable.Count}.", ReplyCodes.RunInvalid);
        }
        if (run.Hat > 0 && (await store.GetUserAsync(id))?.topi_unlock < run.Hat)
        {
            throw new RefusedException($"Hat {run.Hat} is not yours.", ReplyCodes.HatNotOwned);
        }

        var outcome = await verifier.ReplayAsync(run, call.Context.RequestAborted);
        if (!outcome.GameOver || outcome.Score != run.Score || outcome.Stars != run.Stars || outcome.Position != run.End)
        {
            throw new RefusedException(
                $"The replay of the run reached {outcome.Score} with {outcome.Stars} stars at {outcome.Position}{(outcome.GameOver ? "" : " without its game over")}, not {run.Score} with {run.Stars} at {run.End}.",
                ReplyCodes.RunMismatch);
        }

        var user = await StoreRunAsync(call, id, day, outcome.Score, outcome.Stars, outcome.Frames, run, text);
        await PurgeRunsIfDueAsync();
        return user;
    }

    /// <summary>
    /// Verification off: the score is taken as sent. A game that sent its run left its stars to
    /// this operation ("set_star" earned none), so the run's own count is credited, once per run.
    /// </summary>
    private async Task<User> SetUnverifiedDailyAsync(Call call, int id, DateOnly day, long score)
    {
        var text = call.Form[FormFields.Run];
        if (text.Count == 1 && text[0] is { Length: > 0 } encoded && encoded.Length <= verifier.Limits.MaxEncodedChars)
        {
            try
            {
                var run = RunCodec.FromText(encoded, verifier.Limits);
                if (run.Day == day && run.Score == score)
                {
                    return await StoreRunAsync(call, id, day, score, Math.Max(0, run.Stars), run.Frames.Count, run, encoded);
                }
            }
            catch (RunFormatException)
            {
                // An unreadable run changes nothing here: the score alone is taken, as without one.
            }
        }
        return await store.SetDailyAsync(id, DailyBoards.Format(day), score, call.Address);
    }

    /// <summary>Posts the score with its run, kept under the run's hash so its stars are credited once.</summary>
    private Task<User> StoreRunAsync(Call call, int id, DateOnly day, long score, int stars, int frames, RunRecording run, string text)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(text)));
        return runs.SetVerifiedDailyAsync(id, DailyBoards.Format(day), score, stars, frames,
            (long)Math.Round(run.Seconds * 1000), text, hash, call.Address);
    }

    /// <summary>At most hourly: the runs past their keeping time go, but for each day's top ten.</summary>
    private async Task PurgeRunsIfDueAsync()
    {
        if (!ClaimHourly(ref nextPurgeMs, clock.GetUtcNow().ToUnixTimeMilliseconds()))
        {
            return;
        }
        await runs.PurgeDailyRunsAsync(DailyBoards.Format(daily.Today.AddDays(-Math.Max(1, options.DailyRuns.KeepDays))));
    }

    private async Task<IResult> GetDailyRunAsync(Call call)
    {
        var query = call.Context.Request.Query;
        var days = query["day"];
        if (days.Count != 1 || string.IsNullOrEmpty(days[0]))
        {
            throw new RefusedException("Missing field \"day\" (yyyy-MM-dd, UTC): use /api.php?p=get_daily_run&day=YYYY-MM-DD&username=NAME or &top=1.");
        }
        var day = DailyBoards.Format(Day(days[0]!));
        var names = query["username"];
        var tops = query["top"];
        StoredDailyRun? stored;
        if (names.Count == 1 && tops.Count == 0 && !string.IsNullOrEmpty(names[0]) && names[0]!.Length <= NameRule.MaxLength)
        {
            stored = await runs.DailyRunOfAsync(day, names[0]!);
        }
        else if (tops.Count == 1 && names.Count == 0 && int.TryParse(tops[0], NumberStyles.None, CultureInfo.InvariantCulture, out var place)
            && place >= 1 && place <= DailyRunOptions.KeptTopRuns)
        {
            stored = await runs.DailyRunAtAsync(day, place);
        }
        else
        {
            throw new RefusedException($"Give either \"username\" or \"top\" (1 to {DailyRunOptions.KeptTopRuns}).");
        }
        return stored is null
            ? throw new RefusedException("No run is kept for that day and player.", ReplyCodes.NotFound)
            : Reply(new DailyRun { username = stored.Username, score = stored.Score, frames = stored.Frames, run = stored.Run });
    }

    private async Task<IResult> GetDailyScoreboardAsync(Call call)
    {
        // A read: the day comes in the query, as get_scoreboard's caller has no body to send.
        var values = call.Context.Request.Query["day"];
        if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
        {
            throw new RefusedException("Missing field \"day\" (yyyy-MM-dd, UTC): use /api.php?p=get_daily_scoreboard&day=YYYY-MM-DD.");
        }
        var day = Day(values[0]!);
        var board = await daily.ForAsync(day, call.Address);
        return await board.ReplyAsync(await ReaderIdAsync(call));
    }

    private static DateOnly Day(string text) => DailyBoards.TryParse(text, out var day)
        ? day
        : throw new RefusedException("Field \"day\" must be a date written YYYY-MM-DD (UTC).");
}
