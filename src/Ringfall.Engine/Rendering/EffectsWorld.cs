/*
 * Keeps one list per kind of effect component and hands the lists to whoever draws or steps them.
 * Components add themselves when attached; on removal they only call MarkDirty, and the next read
 * or Advance drops the destroyed ones in Sweep. It also pools particle buffers and random
 * generators, which particle systems rent and give back.
 */
namespace Ringfall.Engine;

/// <summary>What the backend draws (renderers, cameras, lights, backgrounds, particles) and the animation step.</summary>
public sealed class EffectsWorld
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<GradientBackground> _backgrounds = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Animator> _animators = new();
    /// <summary>
    /// Set when some component was removed; lets Sweep return at once while nothing has changed.
    /// </summary>
    private bool _dirty;

    internal EffectsWorld(Host host) => _ = host;

    public IReadOnlyList<MeshRenderer> Renderers { get { Sweep(); return _renderers; } }
    public IReadOnlyList<Camera> Cameras { get { Sweep(); return _cameras; } }
    public IReadOnlyList<Light> Lights { get { Sweep(); return _lights; } }
    public IReadOnlyList<ParticleSystem> ParticleSystems { get { Sweep(); return _particles; } }

    /// <summary>Fraction of the screen covered by the scene-change fade (0 clear, 1 black).</summary>
    public float FadeAlpha { get; set; }

    /// <summary>Colour of the scene-change fade.</summary>
    public Color FadeColor { get; set; } = Color.Black;

    /// <summary>
    /// Takes the first match in registration order, so with two active tagged cameras the earlier
    /// registered one wins. Null when none qualifies.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Sweep();
            foreach (Camera c in _cameras)
            {
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy && c.GameObject.Tag == "MainCamera") return c;
            }
            return null;
        }
    }

    public GradientBackground? Background
    {
        get
        {
            Sweep();
            foreach (GradientBackground g in _backgrounds)
            {
                if (!g.IsDestroyed && g.GameObject.ActiveInHierarchy) return g;
            }
            return null;
        }
    }

    internal void Register(MeshRenderer r) => _renderers.Add(r);
    internal void Register(Camera c) => _cameras.Add(c);
    internal void Register(Light l) => _lights.Add(l);
    internal void Register(GradientBackground g) => _backgrounds.Add(g);
    internal void Register(ParticleSystem p) => _particles.Add(p);
    internal void Register(Animator a) => _animators.Add(a);
    internal void MarkDirty() => _dirty = true;

    // What destroyed effects leave for the ones the next scene builds: particle buffers by length, and random
    // generators. A scene load then makes no effect storage again.
    private const int MaxFreePerKind = 64;
    /// <summary>
    /// Keyed by exact length: a buffer of 64 is reused only for a request of 64, and the limit
    /// counts for each length separately.
    /// </summary>
    private readonly Dictionary<int, Stack<ParticleSystem.Particle[]>> _freeParticles = new();
    private readonly Stack<ReseedableRandom> _freeRandoms = new();

    /// <summary>
    /// A reused buffer still holds its former owner's particles, so the renter must read only the
    /// entries it has written itself.
    /// </summary>
    internal ParticleSystem.Particle[] RentParticles(int length)
    {
        if (length <= 0) return [];
        if (_freeParticles.TryGetValue(length, out Stack<ParticleSystem.Particle[]>? free) && free.Count > 0) return free.Pop();
        return new ParticleSystem.Particle[length];
    }

    /// <summary>
    /// The caller must let go of the buffer, since the next renter of that length gets the same
    /// array. Once 64 of a length are waiting, further ones are left to the garbage collector.
    /// </summary>
    internal void ReturnParticles(ParticleSystem.Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        if (!_freeParticles.TryGetValue(buffer.Length, out Stack<ParticleSystem.Particle[]>? free))
        {
            free = new Stack<ParticleSystem.Particle[]>();
            _freeParticles[buffer.Length] = free;
        }
        if (free.Count < MaxFreePerKind) free.Push(buffer);
    }

    /// <summary>
    /// A pooled generator continues from its former owner's state, so it has to be reseeded before
    /// its first draw.
    /// </summary>
    internal ReseedableRandom RentRandom() => _freeRandoms.Count > 0 ? _freeRandoms.Pop() : new ReseedableRandom(0);

    internal void ReturnRandom(ReseedableRandom random)
    {
        if (_freeRandoms.Count < MaxFreePerKind) _freeRandoms.Push(random);
    }

    /// <summary>
    /// Animators step before particle systems. The index loops tolerate a component registering
    /// during the step, where foreach would throw; the newcomer is appended and stepped in the same
    /// pass.
    /// </summary>
    internal void Advance(float dt)
    {
        Sweep();
        for (int i = 0; i < _animators.Count; i++) _animators[i].Advance(dt);
        for (int i = 0; i < _particles.Count; i++) _particles[i].Simulate(dt);
    }

    /// <summary>
    /// RemoveAll keeps the order of the survivors, on which the first-match rule of MainCamera and
    /// Background rests.
    /// </summary>
    private void Sweep()
    {
        if (!_dirty) return;
        _dirty = false;
        _renderers.RemoveAll(static r => r.IsDestroyed);
        _cameras.RemoveAll(static c => c.IsDestroyed);
        _lights.RemoveAll(static l => l.IsDestroyed);
        _backgrounds.RemoveAll(static g => g.IsDestroyed);
        _particles.RemoveAll(static p => p.IsDestroyed);
        _animators.RemoveAll(static a => a.IsDestroyed);
    }
}
