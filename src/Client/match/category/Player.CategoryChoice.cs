using System.Collections;
using System.Text.Json.Nodes;
using Client.Match;
using Protocol;
using Toolkit.Sequences;
using static Client.Match.MatchStates;

namespace Client.Core;

// The category choice: "quesp" opens the panel of eight categories on the "ingame" scene with five seconds to
// choose; a press sends the choice and locks the panel. The server decides whose choice counts.
public partial class Player
{
    public const int Categories = CategoryChoice.Categories;

    private SequenceHandle? _categoryPanel;

    private partial void quesp(EventPayload e)
    {
        if (!UserLogin || isPaused)
            return;
        var choice = e.Read<CategoryChoice>();
        TakeCategories(Members.cqs, choice.cqs, cqs);
        TakeCategories(Members.sqs, choice.sqs, sqs);
        var takesPart = Role switch
        {
            MatchRole.Viewer => choice.ve,
            MatchRole.TeamContestant => PlaysInDuel(ContestantTeam(), choice.np1, choice.np2),
            _ => TakeStandingsAndTestPart(e.EventName, choice.sp, choice.mr, choice.nm),
        };
        if (!takesPart)
            return;
        // A new panel takes over the window; the old panel's ticks must not close it.
        StopSequence(_categoryPanel);
        _categoryPanel = StartSequence(playquesp());
    }

    private void TakeCategories(string member, IReadOnlyList<string> parts, string[] into)
    {
        if (parts.Count < Categories)
        {
            _log.Write($"quesp: \"{member}\" has {parts.Count} parts, not {Categories}");
            return;
        }
        parts.Take(Categories).ToArray().CopyTo(into, 0);
    }

    public IEnumerator playquesp()
    {
        CheckTimer2 = false;
        Manager?.Load(SceneNames.InGame);
        yield return new WaitSeconds(0.5);
        SetScale(InGameScreen.Loading, 0);
        SetScale(InGameScreen.SelectType, 1);
        SetText(InGameScreen.SelectTypeCount, "5");
        for (var i = 0; i < Categories; i++)
        {
            var slot = InGameScreen.Slots[i];
            var open = cqs[i] != "0";
            SetOpacity(slot, open ? 1 : 0.25f);
            SetTakesInput(slot, open);
            SetPicture(slot, quesTypeD);
            SetPictureColor(InGameScreen.SlotTitles[i], colord);
            SetTextColor(InGameScreen.SlotPoints[i], colors);
            SetTextColor(InGameScreen.SlotCounts[i], colord);
            SetText(InGameScreen.SlotPoints[i], sqs[i]);
            SetText(InGameScreen.SlotCounts[i], cqs[i]);
        }
        PlaySound(InGameScreen.SelectType);
        PlayState(InGameScreen.SelectType, SelectTypeOn);
        yield return new WaitSeconds(0.1);
        PlayState(InGameScreen.SelectType, TimeStart);
        CounterType.counterValue = 5;
        CheckTimer2 = true;
        var tick = 0;
        yield return new WaitSeconds(1);
        while (true)
        {
            var left = CounterType.counterValue;
            if (!(left > 0 && left <= 5) && CheckTimer2 && UserLogin)
                break;
            tick++;
            if (tick == 5)
                break;
            yield return new WaitSeconds(1);
        }
        CheckTimer2 = false;
    }

    /// <summary>A press on slot <paramref name="n"/>: the choice goes to the server and the panel locks.</summary>
    public void Bquesp(int n)
    {
        Send(ToServer.S_Squesp, JsonSetT(n));
        LockCategorySlots();
        if (n is < 1 or > Categories)
            return;
        SetPicture(InGameScreen.Slots[n - 1], quesTypeS);
        SetPictureColor(InGameScreen.SlotTitles[n - 1], colors);
        SetTextColor(InGameScreen.SlotPoints[n - 1], colord);
        SetTextColor(InGameScreen.SlotCounts[n - 1], colord);
    }

    public JsonObject JsonSetT(int t) => new CategoryPick(t).ToJson();

    /// <summary>The category window has run out on screen: no slot takes a press any more.</summary>
    public void LockCategorySlots()
    {
        foreach (var slot in InGameScreen.Slots)
            SetTakesInput(slot, false);
    }
}
