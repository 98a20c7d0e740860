using System.Numerics;
using PlaySurface.Engine;

namespace Norv.Tetromino;

/// <summary>
/// Sinks the camera through the shaft at <see cref="speed"/> units a second, smoothed, at the physics
/// rate, and asks the game for a new layer of blocks every time it has gone down one layer's height.
/// A disabled mover neither moves nor asks.
/// </summary>
public class CameraMover : Behaviour
{
    /// <summary>Height of one layer of blocks: the camera's way down between two new layers.</summary>
    public const float LayerHeight = 3.1f;
    public const float SmoothTime = 0.05f;

    public float speed = 1f;
    public float velocity;
    public float cameraY;
    public float lastCameraY;
    public TetrominoGameplay? blockSpawner;

    public static CameraMover? instance => HostInstance<CameraMover>.Current;

    protected override void Awake()
    {
        HostInstance<CameraMover>.TryRegister(this);
    }

    protected override void Start()
    {
        blockSpawner ??= FindObjectOfType<TetrominoGameplay>();
        cameraY = lastCameraY = transform.position.Y;
    }

    public float CameraDistance() => MathF.Abs(cameraY - lastCameraY);

    protected override void FixedUpdate()
    {
        var p = transform.position;
        float dt = Time.fixedDeltaTime;
        float y = SmoothDamp(p.Y, p.Y - speed * dt, ref velocity, SmoothTime, dt);
        transform.position = new Vector3(p.X, y, p.Z);
    }

    protected override void Update()
    {
        cameraY = transform.position.Y;
        if (CameraDistance() > LayerHeight)
        {
            lastCameraY = cameraY;
            blockSpawner?.SpawnBlocks(Vector3.Zero);
        }
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> (the usual game-engine smoothing).</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            currentVelocity = deltaTime > 0f ? (output - target) / deltaTime : 0f;
        }
        return output;
    }
}
