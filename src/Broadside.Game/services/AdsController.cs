using System.Collections;

namespace Broadside;

/// <summary>
/// Asks for an interstitial at the end of a level, and keeps adverts loading once the ad services
/// report that they are up.
/// </summary>
public class AdsController : _BaseController, IController, IEventListener, IEventAwake, IEventStart
{
    /// <summary>Real seconds between two rounds of loads.</summary>
    public const float LOAD_INTERVAL_SECONDS = 3f;

    private Routine? m_LoadRoutine;

    // The advert's way on to the next level, made as the controller wakes, not at the first level end.
    private Action? m_NewGame;

    private static void RaiseNewGame() => EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, new EventParam());

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void BehaviourAwake() => m_NewGame ??= RaiseNewGame;

    public void BehaviourStart()
    {
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.END_LEVEL_ADS)
        {
            var services = Services;
            if (services == null)
            {
                // Without the hub there is no advert to wait for: the next level starts at once.
                EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, new EventParam());
                return;
            }
            services.ShowFullAdsWithTime(Game.timeDelayFullAds, m_NewGame ??= RaiseNewGame, null);
        }
        else if (gameEvent == EventList.Service.INIT_AD_DONE)
        {
            var ads = Services?.Ads;
            if (ads == null) return;
            ads.Load(AdsEnum.BANNER_BOTTOM, null);
            ads.Show(AdsEnum.BANNER_BOTTOM, null);
            // One loading routine, however often the event comes.
            if (m_LoadRoutine is { IsDone: false }) return;
            m_LoadRoutine = StartCoroutine(IE_LoadAd());
        }
    }

    private IEnumerator IE_LoadAd()
    {
        var wait = new WaitForSecondsRealtime(LOAD_INTERVAL_SECONDS);
        while (true)
        {
            var ads = Services?.Ads;
            if (ads != null)
            {
                ads.Load(AdsEnum.INTERSTITIAL, null);
                ads.Load(AdsEnum.REWARD, null);
            }
            yield return wait;
        }
    }
}
