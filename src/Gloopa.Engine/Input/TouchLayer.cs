using System.Numerics;

namespace Gloopa.Engine;

/// <summary>One finger on the screen, kept across frames by the touch layer.</summary>
public sealed class TouchFinger
{
    public int index;
    public float age;
    public bool touching;
    public bool wasTouching;
    public Vector2 startScreenPosition;
    public Vector2 lastScreenPosition;
    public Vector2 screenPosition;
    public float totalDeltaMagnitude;
    public bool startedOverUi;

    /// <summary>Pressed since the last refresh.</summary>
    public bool down => touching && !wasTouching;
    /// <summary>Lifted since the last refresh.</summary>
    public bool up => wasTouching && !touching;
    public Vector2 deltaScreenPosition => screenPosition - lastScreenPosition;

    /// <summary>The camera used when a query names none: its touch layer's main camera.</summary>
    internal Func<Camera?>? mainCamera;

    public Vector3 worldPosition(float distance, Camera? camera = null) => ToWorld(screenPosition, distance, camera);
    public Vector3 lastWorldPosition(float distance, Camera? camera = null) => ToWorld(lastScreenPosition, distance, camera);
    public Vector3 deltaWorldPosition(float lastDistance, float distance, Camera? camera = null) =>
        worldPosition(distance, camera) - lastWorldPosition(lastDistance, camera);

    private Vector3 ToWorld(Vector2 screen, float distance, Camera? camera)
    {
        camera ??= mainCamera?.Invoke();
        if (camera == null) return Vector3.Zero;
        return camera.ScreenToWorldPoint(new Vector3(screen, distance));
    }
}

/// <summary>
/// Turns the raw touches of each frame into finger records that persist across frames. A lifted
/// finger stays listed for exactly one refresh with <see cref="TouchFinger.up"/> true.
/// </summary>
public sealed class TouchLayer
{
    private readonly List<TouchFinger> _fingers = new();
    private readonly Dictionary<TouchFinger, int> _ids = new();

    /// <summary>The camera a finger's world positions use when the query names none.</summary>
    public Func<Camera?> mainCamera { get; set; } = () => null;

    /// <summary>Asked when a touch begins: is this point over a user-interface control?</summary>
    public Func<Vector2, bool> IsOverUi { get; set; } = _ => false;

    /// <summary>Asked while a touch goes on: has a panel come over this point since?</summary>
    public Func<Vector2, bool> IsCovered { get; set; } = _ => false;

    /// <summary>Every finger touching now plus every finger lifted at this refresh, oldest first.</summary>
    public List<TouchFinger> currentFingers => _fingers;

    public void Refresh(IReadOnlyList<RawTouch> touches, float unscaledDelta)
    {
        for (int k = _fingers.Count - 1; k >= 0; k--)
        {
            var f = _fingers[k];
            if (f.up) { _fingers.RemoveAt(k); _ids.Remove(f); continue; }
            f.wasTouching = f.touching;
            f.lastScreenPosition = f.screenPosition;
            f.touching = false;
        }
        for (int n = 0; n < touches.Count; n++)
        {
            var t = touches[n];
            TouchFinger? f = null;
            foreach (var kv in _ids)
                if (kv.Value == t.id && kv.Key.wasTouching) { f = kv.Key; break; }
            if (f == null)
            {
                f = new TouchFinger
                {
                    mainCamera = mainCamera,
                    index = t.id,
                    startScreenPosition = t.position,
                    lastScreenPosition = t.position,
                    screenPosition = t.position,
                    startedOverUi = IsOverUi(t.position),
                };
                _fingers.Add(f);
                _ids[f] = t.id;
            }
            else
            {
                f.age += unscaledDelta;
                f.totalDeltaMagnitude += Vector2.Distance(f.screenPosition, t.position);
            }
            f.touching = true;
            f.screenPosition = t.position;
        }
    }

    public void Clear()
    {
        _fingers.Clear();
        _ids.Clear();
    }
}
