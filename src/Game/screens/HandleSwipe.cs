using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// Turns its object into a carousel: a horizontal swipe in the swipe area, the arrow keys or the arrow
/// buttons move it one step ("MoveLeft" or "MoveRight", each ending in <see cref="FinishedTween"/>),
/// and it advances by itself every 6 seconds.
/// </summary>
public sealed class HandleSwipe : Component
{
    /// <summary>Seconds between two automatic advances.</summary>
    public const float AutoMoveSeconds = 6f;

    /// <summary>Name of the swipe hint object, shown when swiping is enabled.</summary>
    public const string SpriteArrows = "Sprite_Arrows";

    // Whole, so the first automatic move of a visit does not make its log line.
    private const string MovedRightByItself = "Carousel: moved right by itself; it moves on every 6 s";
    private const string MovedLeftByItself = "Carousel: moved left by itself; it moves on every 6 s";

    /// <summary>Vertical swipe threshold; not consulted.</summary>
    public float minSwipeDistY;

    /// <summary>Least horizontal travel of a touch, in screen pixels, that counts as a swipe.</summary>
    public float minSwipeDistX = 60f;

    private Vector2 startPos;
    private bool touchBeganInArea;
    private bool IsSwiped;
    private float swipeValue = -1f;
    private bool enabledByPictures;
    private bool autoLogged;
    private string? mover;

    /// <summary>True when a world point lies in the swipe area.</summary>
    public static bool InSwipeArea(Vector2 world) => world.X > -2.8f && world.X < 2.8f && world.Y >= -4.3f && world.Y <= 0f;

    /// <summary>Arrow buttons: the argument is the direction, above 0 right, otherwise left.</summary>
    public void HandleBtns(int val)
    {
        swipeValue = val;
        IsSwiped = true;
        Move("an arrow button");
    }

    /// <summary>The automatic advance; skipped once the player has moved the carousel since the last motion ended.</summary>
    public void AutoMove()
    {
        if (!IsSwiped)
        {
            MoveSwipePanel();
        }
    }

    /// <summary>End of a motion's tween: the carousel is at rest again.</summary>
    public void FinishedTween()
    {
        GameConstants.IsTweenCompleted = false;
        IsSwiped = false;
    }

    /// <summary>The one place that starts a motion: only while at rest and in front.</summary>
    public void MoveSwipePanel()
    {
        if (IsSwiped)
        {
            CancelInvoke(nameof(AutoMove));
        }

        if (!GameConstants.IsTweenCompleted && Transform.Position.Z < 0f)
        {
            GameConstants.IsTweenCompleted = true;
            GameObject.PlayTween(swipeValue > 0f ? "MoveRight" : "MoveLeft");
            Invoke(nameof(AutoMove), AutoMoveSeconds);
            if (mover is not null)
            {
                World.Log.Write("Carousel: moved " + (swipeValue > 0f ? "right" : "left") + " by " + mover);
            }
            else if (!autoLogged)
            {
                autoLogged = true;
                World.Log.Write(swipeValue > 0f ? MovedRightByItself : MovedLeftByItself);
            }
        }
    }

    /// <inheritdoc/>
    protected override void Start() => EnableOnceLoaded();

    /// <inheritdoc/>
    protected override void Update()
    {
        // Pictures that arrive while the menu is open switch the carousel on there and then.
        EnableOnceLoaded();
        var input = World.Input;
        if (input.GetKeyDown(Key.Left))
        {
            swipeValue = -1f;
            IsSwiped = true;
            Move("the left arrow key");
        }

        if (input.GetKeyDown(Key.Right))
        {
            swipeValue = 1f;
            IsSwiped = true;
            Move("the right arrow key");
        }

        if (!(input.PointerHeld || input.PointerPressed || input.PointerReleased) || !GameConstants.AreTexturesLoaded)
        {
            return;
        }

        // A touch that began outside the area must not pair with the start of an earlier one.
        if (input.PointerPressed)
        {
            touchBeganInArea = InSwipeArea(World.ScreenToWorld(input.PressPosition));
            if (touchBeganInArea)
            {
                startPos = input.PressPosition;
            }
        }

        if (input.PointerReleased)
        {
            var end = input.PointerPosition;
            var began = touchBeganInArea;
            touchBeganInArea = false;
            if (!began || !InSwipeArea(World.ScreenToWorld(end)))
            {
                return;
            }

            var travel = end.X - startPos.X;
            if (MathF.Abs(travel) > minSwipeDistX)
            {
                swipeValue = MathF.Sign(travel);
                IsSwiped = true;
                Move("a swipe");
            }
        }
    }

    private void EnableOnceLoaded()
    {
        if (enabledByPictures || !GameConstants.AreTexturesLoaded)
        {
            return;
        }

        enabledByPictures = true;
        Invoke(nameof(AutoMove), AutoMoveSeconds);
        World.Find(SpriteArrows)?.PlayTween("Show");
    }

    // What the player moved the carousel with goes to the log; of the automatic advance only its first motion.
    private void Move(string cause)
    {
        mover = cause;
        MoveSwipePanel();
        mover = null;
    }
}
