using System.Numerics;
using Quizora.Engine.Audio;
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;

namespace Tolva.Wallet.UI.Juice;

/// <summary>
/// Launches bursts of icons that pop out around a start point and fly one after another into a target, telling
/// each burst's caller as each of its icons lands and once all of them have. Several bursts may run at once; each
/// hears only its own icons.
/// </summary>
public sealed class JuiceSpawner : Component
{
    public const string TooManyWarning = "Tried to spawn more juice items than is allowed, Max: ";

    /// <summary>Seconds the target takes to settle after an arrival.</summary>
    public const float PunchTime = 0.12f;

    /// <summary>One flying icon; carries a <see cref="JuiceItem"/>.</summary>
    public GameObject? spawnItemTemplate;

    /// <summary>Wait before a burst with a temporary display reports completion.</summary>
    public float _hideMenuDisplayDelay;

    public float _delayBetweenSpawns = 0.15f;

    /// <summary>Flight time of an icon, and each of its pauses.</summary>
    public float _moveTime = 0.7f;

    public int _maxSpawns = 50;

    /// <summary>Canvas units of one unit of an icon's pop-out offset.</summary>
    public float SpawnSpread = 110f;

    /// <summary>How much the target swells as each icon arrives (1 for not at all).</summary>
    public float TargetPunchScale = 1.15f;

    /// <summary>Played after the last icon of a burst has been launched.</summary>
    public AudioClip? _multiJuiceClip;

    /// <summary>Played as each icon arrives.</summary>
    public AudioClip? _juiceClip;

    private readonly List<Burst> _bursts = [];
    private readonly Dictionary<Transform, Tween> _punches = [];
    private AudioSource? _audio;

    /// <summary>The most icons one burst flies; larger requests are cut to it.</summary>
    public int MaxSpawns => _maxSpawns;

    /// <summary>True when it has an icon to fly.</summary>
    public bool CanSpawn => spawnItemTemplate is not null;

    /// <summary>Bursts that have not yet reported completion.</summary>
    public int RunningBursts => _bursts.Count;

    /// <summary>
    /// Launches <paramref name="amount"/> icons showing <paramref name="sprite"/> from the position of
    /// <paramref name="from"/> to that of <paramref name="to"/>, as they are now. A burst of 0 launches nothing
    /// and never completes.
    /// </summary>
    public void SpawnJuice(int amount, Sprite? sprite, Transform from, Transform to, bool showTempDisplay, Action? onComplete, Action? onCoinHit)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (amount > _maxSpawns)
        {
            Debug.Log(TooManyWarning + _maxSpawns, LogLevel.Warning);
            amount = _maxSpawns;
        }
        var burst = new Burst(this, to, Math.Max(0, amount), showTempDisplay, onComplete, onCoinHit);
        _bursts.Add(burst);
        StartTask(Launch(burst, sprite, from.Position, to.Position));
    }

    /// <summary>Drops the listeners of every running burst; their icons still fly.</summary>
    public void ResetActions()
    {
        foreach (var burst in _bursts)
            burst.DropListeners();
        _bursts.Clear();
    }

    protected override void OnCreate() => _audio = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    internal void PlayOneShot(AudioClip? clip)
    {
        if (clip is not null && _audio is { IsAlive: true })
            _audio.PlayOneShot(clip);
    }

    private IEnumerator<Wait> Launch(Burst burst, Sprite? sprite, Vector3 origin, Vector3 destination)
    {
        for (var i = 0; i < burst.SpawnedCount; i++)
        {
            if (spawnItemTemplate is null)
                break;
            var icon = GameObject.Instantiate(spawnItemTemplate, Transform);
            icon.Transform.Position = origin;
            icon.Transform.LocalScale = Vector3.One;
            icon.SetActive(true);
            if (icon.GetComponent<JuiceItem>() is { } item)
            {
                item.SpawnSpread = SpawnSpread;
                item.appearAndGo(sprite, _moveTime, origin, destination, _juiceClip, burst.OnItemDestroyed);
            }
            yield return Wait.Seconds(_delayBetweenSpawns);
        }
        PlayOneShot(_multiJuiceClip);
    }

    /// <summary>The target swells a little and settles back, so each arrival is felt where it lands.</summary>
    private void Punch(Transform target)
    {
        if (TargetPunchScale == 1f || !target.IsAlive)
            return;
        // Only the last punch is replaced, so that other tweens of the target (a slide, a fade) go on.
        if (_punches.TryGetValue(target, out var running))
            running.Kill();
        target.LocalScale = new Vector3(TargetPunchScale, TargetPunchScale, 1f);
        _punches[target] = target.ScaleTo(Vector3.One, PunchTime, Easing.OutQuad);
    }

    private IEnumerator<Wait> CompleteAfter(Burst burst, float delay)
    {
        yield return Wait.Seconds(delay);
        burst.Complete();
    }

    /// <summary>The state of one burst: how many icons it launched and has seen arrive, and its two listeners.</summary>
    private sealed class Burst(JuiceSpawner owner, Transform target, int spawnedCount, bool showTempDisplay, Action? onComplete, Action? onCoinHit)
    {
        private Action? _onComplete = onComplete;
        private Action? _onCoinHit = onCoinHit;
        private int _destroyedCount;
        private bool _ended;

        public int SpawnedCount { get; } = spawnedCount;

        public void OnItemDestroyed()
        {
            if (_ended)
                return;
            _destroyedCount++;
            owner.Punch(target);
            Guard(_onCoinHit);
            if (_destroyedCount < SpawnedCount)
                return;
            _ended = true;
            if (showTempDisplay && owner._hideMenuDisplayDelay > 0f)
                owner.StartTask(owner.CompleteAfter(this, owner._hideMenuDisplayDelay));
            else
                Complete();
        }

        public void Complete()
        {
            var done = _onComplete;
            DropListeners();
            owner._bursts.Remove(this);
            Guard(done);
        }

        public void DropListeners()
        {
            _onComplete = null;
            _onCoinHit = null;
        }

        // A listener's fault must not strand the other icons of the burst.
        private static void Guard(Action? listener)
        {
            if (listener is null)
                return;
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.Log("Error on juice listener: " + e.Message, LogLevel.Error);
            }
        }
    }
}
