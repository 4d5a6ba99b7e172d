using System.Collections;
using System.Text.Json.Nodes;
using Client.Match;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// The category choice: "quesp" opens the panel of eight categories on the "ingame" scene with five seconds to
// choose; a press sends the choice and locks the panel. The server decides whose choice counts.
public partial class Player
{
    public const int Categories = 8;
    public const string SelectTypePath = "Canvas/select type";
    public const string SelectTypeCountPath = SelectTypePath + "/timer/count";
    public const string SelectTypeOn = "select type on";
    public const string SelectTypeOff = "select type off";
    public const string TimeStart = "time start";
    public const string TimeStop = "time";
    public const string LoadingInGamePath = "Canvas/loading in game";

    private SequenceHandle? _categoryPanel;

    /// <summary>Slot k (1 to 8) of the category panel.</summary>
    public static string CategorySlotPath(int k) => $"{SelectTypePath}/ques type ({k})";

    partial void quesp(EventPayload e)
    {
        if (!UserLogin || isPaused)
            return;
        TakeCategories(e, Members.cqs, cqs);
        TakeCategories(e, Members.sqs, sqs);
        if (!userMain)
        {
            if (!ViewersTakePart(e))
                return;
        }
        else if (MType != "T")
        {
            if (!PlaysInDuel(e, OwnTeamNumber()))
                return;
        }
        else if (!TakeStandingsAndTestPart(e))
        {
            return;
        }
        // A new panel takes over the window; the old panel's ticks must not close it.
        StopSequence(_categoryPanel);
        _categoryPanel = StartSequence(playquesp());
    }

    private void TakeCategories(EventPayload e, string member, string[] into)
    {
        var parts = e.Text(member).Split('-');
        if (parts.Length < Categories)
        {
            _log.Write($"quesp: \"{member}\" has {parts.Length} parts, not {Categories}");
            return;
        }
        Array.Copy(parts, into, Categories);
    }

    public IEnumerator playquesp()
    {
        CheckTimer2 = false;
        Manager?.Load(IngameScene);
        yield return new WaitSeconds(0.5);
        SetScale(LoadingInGamePath, 0);
        SetScale(SelectTypePath, 1);
        SetText(SelectTypeCountPath, "5");
        for (var k = 1; k <= Categories; k++)
        {
            var slot = CategorySlotPath(k);
            var open = cqs[k - 1] != "0";
            SetOpacity(slot, open ? 1 : 0.25f);
            SetTakesInput(slot, open);
            SetPicture(slot, quesTypeD);
            SetPictureColor(slot + "/title", colord);
            SetTextColor(slot + "/ques score", colors);
            SetTextColor(slot + "/ques count", colord);
            SetText(slot + "/ques score", sqs[k - 1]);
            SetText(slot + "/ques count", cqs[k - 1]);
        }
        PlaySound(SelectTypePath);
        PlayState(SelectTypePath, SelectTypeOn);
        yield return new WaitSeconds(0.1);
        PlayState(SelectTypePath, TimeStart);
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
        for (var k = 1; k <= Categories; k++)
        {
            var slot = CategorySlotPath(k);
            SetTakesInput(slot, false);
            if (k != n)
                continue;
            SetPicture(slot, quesTypeS);
            SetPictureColor(slot + "/title", colors);
            SetTextColor(slot + "/ques score", colord);
            SetTextColor(slot + "/ques count", colord);
        }
    }

    public JsonObject JsonSetT(int t) => new() { [Members.t] = t };

    /// <summary>The category window has run out on screen: no slot takes a press any more.</summary>
    public void LockCategorySlots()
    {
        for (var k = 1; k <= Categories; k++)
            SetTakesInput(CategorySlotPath(k), false);
    }
}
