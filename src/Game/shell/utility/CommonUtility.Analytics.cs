/*
 * Builds string label sets for analytics events and passes them to the SDK component through Send.
 * Callers need no check of their own for a missing component, because Send then logs a warning and
 * drops the event. Numbers are written in the invariant culture, null strings become empty, and
 * outcomes become "succeed" or "failed".
 */
using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

// Analytics events that several screens send.
public static partial class CommonUtility
{
    /// <summary>Sends the current run's record as the event "end_play".</summary>
    public static void UploadChapterChallenge()
    {
        // The record is only read here, not reset, so a second call sends the event again with
        // whatever the record holds then. Fill in duration, result and rewards before calling.
        var info = GetChapterChallengeInfo();
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        // The keys are the label names as they are sent, mixed case included, so changing a key's
        // spelling changes the event. The number 26 is only an initial capacity, not a limit.
        var labels = new Dictionary<string, string>(26)
        {
            ["mission_mode"] = info.Mission_mode ?? string.Empty,
            ["mission_id"] = N(info.Mission_id),
            ["mission_name"] = info.Mission_name ?? string.Empty,
            ["duration"] = N(info.Duration),
            ["eqpt__id1"] = N(info.Eqpt__id1),
            ["eqpt__lev1"] = N(info.Eqpt__lev1),
            ["eqpt__id2"] = N(info.Eqpt__id2),
            ["eqpt__lev2"] = N(info.Eqpt__lev2),
            ["eqpt__id3"] = N(info.Eqpt__id3),
            ["eqpt__lev3"] = N(info.Eqpt__lev3),
            ["eqpt__id4"] = N(info.Eqpt__id4),
            ["eqpt__lev4"] = N(info.Eqpt__lev4),
            ["eqpt__id5"] = N(info.Eqpt__id5),
            ["eqpt__lev5"] = N(info.Eqpt__lev5),
            ["eqpt__id6"] = N(info.Eqpt__id6),
            ["eqpt__lev6"] = N(info.Eqpt__lev6),
            ["damage"] = N(info.Damage),
            ["skill_used"] = N(info.Skill_used),
            ["revive_num"] = N(info.Revive_num),
            ["enemy_name1"] = info.Enemy_name1 ?? string.Empty,
            ["enemy_name2"] = info.Enemy_name2 ?? string.Empty,
            ["reward_id_List"] = info.Reward_id_List ?? string.Empty,
            ["reward_num_List"] = info.Reward_num_List ?? string.Empty,
            ["result"] = info.Result ? "succeed" : "failed",
            ["reason"] = info.Reason ?? string.Empty,
        };
        Send("end_play", labels);
    }

    /// <summary>Sends the button-click event of a rewarded-advert button.</summary>
    public static void BramtiButtonClick(string pos, string name, bool result)
    {
        Send("click", new Dictionary<string, string>(3)
        {
            ["position"] = pos ?? string.Empty,
            ["buttom_name"] = name ?? string.Empty,
            ["result"] = result ? "succeed" : "failed",
        });
    }

    /// <summary>
    /// Common exit for the events above. Without a component the event is not queued or retried.
    /// </summary>
    private static void Send(string eventName, Dictionary<string, string> labels)
    {
        // Read once into a local, so the null check and the call below use the same component.
        var analytics = Analytics;
        if (analytics is null)
        {
            Log.Warning("Analytics event {0} is not sent: no SDK component is running.", eventName);
            return;
        }

        analytics.CustomEvent(eventName, labels, false);
    }
}
