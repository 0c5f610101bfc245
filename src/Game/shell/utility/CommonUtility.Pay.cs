namespace VexilGame;

public static partial class CommonUtility
{
    /// <summary>
    /// Reports a purchase: the first one of a player once ("FirstNewPay" for a player still in the first day,
    /// "FirstActivePaying" otherwise, then the player is marked as paying), and every one ("NewPay" or
    /// "ActivePaying"); each event carries its own name as its one, empty label.
    /// </summary>
    public static void UploadUserPay()
    {
        var data = DataCenter;
        bool isNew = GetNowTimeStamp() < data.OldUserTime;
        if (!data.IsPayUser)
        {
            string first = isNew ? "FirstNewPay" : "FirstActivePaying";
            Send(first, new Dictionary<string, string>(1) { [first] = string.Empty });
            data.IsPayUser = true;
        }

        string each = isNew ? "NewPay" : "ActivePaying";
        Send(each, new Dictionary<string, string>(1) { [each] = string.Empty });
    }
}
