/*
 * Sends texts through the profanity service to the test back end and checks the decoded answer as
 * well as the timing of retries. Retries come in passes of two attempts, and the result's callback
 * runs when the whole call is over. To measure the pauses, the second test puts the activity
 * recorder on the engine's game clock before it starts the routine.
 */
using Framework.Online;
using Framework.SocialManagement;
using Tessaro.Backend;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.online;

public class ProfanityServiceTests
{
    [Fact]
    public void A_text_is_checked_by_the_function_and_the_answer_read_by_member_names()
    {
        using var scope = new OnlineScope(services: true);
        scope.Backend.Store.Execute("INSERT INTO banned_words (word) VALUES ('darn')");
        ProfanityData? answer = null;
        var result = new OperationResult<ProfanityData>(r => answer = r.Data);

        scope.RunOn(scope.Profanity, scope.Profanity.CheckForProfanity(new ProfanityRequest { text = "well Darn it" }, result, 2f));

        Assert.True(answer!.blacklisted);
        // The banned word is stored as "darn" and still matches; the answer gives the spelling
        // used in the text. The index counts from zero, so "well " with its five characters puts
        // the word at 5.
        Assert.Equal("Darn", answer.wordsFound![0].value);
        Assert.Equal(5, answer.wordsFound[0].index);
        RecordedRequest sent = Assert.Single(scope.Backend.Requests.To("/test-tsr-blacklisted-words"));
        Assert.Equal("{\"text\":\"well Darn it\"}", System.Text.Encoding.UTF8.GetString(sent.Body));
        Assert.Equal("application/json", sent.Header("Content-Type"));
    }

    [Fact]
    public void Failing_passes_of_two_attempts_are_separated_by_doubling_game_time_pauses()
    {
        using var scope = new OnlineScope(services: true);
        // Four failures use up two whole passes, and the fifth attempt, the first of pass three,
        // gets the real reply.
        scope.Backend.Faults.Script("/test-tsr-blacklisted-words", Fault.WithStatus(500), Fault.WithStatus(500), Fault.WithStatus(500), Fault.WithStatus(500));
        OnlineActivityRecorder.Enabled = true;
        OnlineActivityRecorder.UtcNow = () => DateTime.UnixEpoch.AddSeconds(EngineTime.TimeAsDouble);
        int callbacks = 0;
        var result = new OperationResult<ProfanityData>(_ => callbacks++);

        scope.Profanity.StartRoutine(scope.Profanity.CheckForProfanity(new ProfanityRequest { text = "x" }, result, 2f));
        // Had a failed pass already called back, this wait would end early and fewer than five
        // attempts would be found.
        scope.Until(() => callbacks == 1, 60);

        var attempts = OnlineActivityRecorder.Activities.Where(a => a.URL!.EndsWith("-tsr-blacklisted-words", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, attempts.Length);
        // The pause from the end of one attempt to the start of the next: 10 s within a pass (real time),
        // then 2 s and 4 s of game time between passes (one frame of 0.5 s may be added to each).
        double[] pauses = attempts.Zip(attempts.Skip(1), (a, b) => (b.StartRequest - a.EndRequest).TotalSeconds).ToArray();
        Assert.InRange(pauses[0], 10, 10.6);
        Assert.InRange(pauses[1], 2, 3.1);
        Assert.InRange(pauses[2], 10, 10.6);
        Assert.InRange(pauses[3], 4, 5.1);
        Assert.Equal(200, result.Code);
    }
}
