/*
 * Takes a snapshot of the ad scheduler's state as a flat dictionary that the caller owns. Values
 * come from the live manager instance, if there is one, and the event list comes from the static
 * AdEvents queue, so events are reported either way. Nothing in the manager is changed.
 */
namespace RampRider.Game;

public sealed partial class AdManager
{
    /// <summary>
    /// For the state dump: the values the configuration documents set (by field name), the rotation
    /// positions, and the run's last ad events.
    /// </summary>
    public static Dictionary<string, object?> Dump()
    {
        var d = new Dictionary<string, object?>();
        var am = instance;
        // With no live manager these keys are absent, not null, so a reader must test for the key.
        if (am != null && !am.IsDestroyed)
        {
            // ToArray copies the list, so later changes to it leave a finished dump alone. Keys
            // come from nameof: renaming a member renames its key.
            d[nameof(RatingPopInLevels)] = am.RatingPopInLevels.ToArray();
            d[nameof(SharingPopInLevels)] = am.SharingPopInLevels.ToArray();
            d[nameof(Watchvideoupgradelevelcomplete)] = am.Watchvideoupgradelevelcomplete.ToArray();
            d[nameof(RateCoins)] = am.RateCoins;
            d[nameof(ShareCoins)] = am.ShareCoins;
            d[nameof(RotationAdsList)] = am.RotationAdsList.ToArray();
            d[nameof(RotationVideoAdsList)] = am.RotationVideoAdsList.ToArray();
            d[nameof(RateDesc)] = am.RateDesc;
            d[nameof(ShareDesc)] = am.ShareDesc;
            d[nameof(LcAdDelay)] = am.LcAdDelay;
            d[nameof(LfAdDelay)] = am.LfAdDelay;
            d[nameof(PreLfAdDelay)] = am.PreLfAdDelay;
            d[nameof(LsAdDelay)] = am.LsAdDelay;
            d[nameof(UpgradeAdDelay)] = am.UpgradeAdDelay;
            d[nameof(ShareUrl)] = am.ShareUrl;
            d[nameof(AdInPages)] = am.AdInPages.ToArray();
            d[nameof(AdsStartFromSession)] = am.AdsStartFromSession;
            d[nameof(MgImgLinkList)] = am.MgImgLinkList.ToArray();
            d[nameof(MgLinkToList)] = am.MgLinkToList.ToArray();
            d[nameof(MenuAdImgLink)] = am.MenuAdImgLink;
            d[nameof(MenuAdLinkTo)] = am.MenuAdLinkTo;
            d[nameof(MgLink)] = am.MgLink;
            d[nameof(ExitLink)] = am.ExitLink;
            d[nameof(AdIndexAtRAdsList)] = am.AdIndexAtRAdsList;
            d[nameof(AdIndexAtVideoRAdsList)] = am.AdIndexAtVideoRAdsList;
            d[nameof(SessionCount)] = am.SessionCount;
            d["menuAdPicture"] = am.menuAdImg != null;
            // Null slots are skipped: three entries with one null give 2.
            d["moreGamesPictures"] = am.MgImgList.Count(p => p != null);
        }
        // Oldest first, at most 32. ToArray runs the query now; left lazy, it would read the queue
        // only when enumerated, and an Add during that would throw.
        d["events"] = AdEvents.Last.Select(e => new Dictionary<string, object?>
        {
            ["network"] = e.Network,
            ["kind"] = e.Kind,
            ["result"] = e.Result,
        }).ToArray();
        return d;
    }
}
