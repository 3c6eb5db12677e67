/*
 * Measures raising one event on a bus whose 20 listeners are its child objects. Setup builds the
 * scene, steps the host once and raises the event a first time, which both warms the path and
 * proves through the shared counter that each listener was reached.
 */
using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>Delivery of one named event with the default record to 20 active listeners.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private const int LISTENERS = 20;
    private HeadlessHost? m_Host;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        SceneManager.LoadScene("Bench", _ =>
        {
            var bus = new GameObject("EventController").AddComponent<EventController>();
            for (var i = 0; i < LISTENERS; i++)
            {
                var go = new GameObject("Listener" + i);
                go.transform.SetParent(bus.transform, false);
                go.AddComponent<CountingListener>();
            }
        });
        m_Host.Step();
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, new EventParam());
        if (CountingListener.Received != LISTENERS) throw new InvalidOperationException("listeners were not collected");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void RaiseEvent() => EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, new EventParam());

    private sealed class CountingListener : Behaviour, IEventListener
    {
        /// <summary>
        /// Static, so Setup can read one total without holding the listeners; its check for exactly
        /// 20 relies on the count starting at zero.
        /// </summary>
        public static int Received;

        public bool IsActive() => gameObject.activeSelf;

        public void OnEventRaise(string gameEvent, EventParam param)
        {
            // Other events are ignored, so that only the measured one adds to the total.
            if (gameEvent == EventList.GamePlay.NEW_GAME) Received++;
        }
    }
}
