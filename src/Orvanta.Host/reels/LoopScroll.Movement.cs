/*
 * Turns wheel input, drags and leftover speed into moves of the content. The pointer handlers and
 * LateUpdate work out a wanted position and pass it to SetContentAnchoredPosition, which drops
 * locked axes and has the cells updated. OnBeginDrag records the two reference points OnDrag
 * measures from, so it has to run first, and m_Dragging then keeps LateUpdate from applying
 * elastic return or inertia. Once per frame LateUpdate refills an emptied strip, moves a released
 * content, samples the speed of a drag, and reports changes against the state it stored last.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Slots;

public abstract partial class LoopScroll
{
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive())
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);

        var delta = data.ScrollDelta;
        // wheel up gives a positive y, which moves the content down
        delta.Y *= -1;
        if (m_Vertical && !m_Horizontal)
        {
            // The larger wheel component drives the one free axis, so a sideways wheel scrolls a
            // vertical view too: (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }

        var position = m_Content!.AnchoredPosition;
        position += delta * m_ScrollSensitivity;
        // Only a clamped view is held at its ends here; an elastic one may overshoot and is
        // brought back by LateUpdate.
        if (m_MovementType == MovementType.Clamped)
            position += CalculateOffset(position - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds(false);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        // A press stops a gliding content at once, before any drag begins.
        m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive())
            return;
        UpdateBounds(false);
        // Taken in the view's space, not the content's, because the content moves under the
        // pointer during the drag.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        // The velocity stays as LateUpdate last sampled it, so inertia carries on at the drag's
        // speed.
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive())
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var localCursor))
            return;
        UpdateBounds(false);

        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        // past an end the content follows the pointer less and less
        var offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Adding the offset put the content on its end; this lets it past again by a damped
            // amount. With a view of 100 and a pull of 100, RubberDelta gives about 35.
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, m_ViewBounds.Size.X) * rubberScale;
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, m_ViewBounds.Size.Y) * rubberScale;
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>The one way input and movement move the content; a real move updates the cells.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.AnchoredPosition;
        if (!m_Horizontal)
            position.X = current.X;
        if (!m_Vertical)
            position.Y = current.Y;
        // An unchanged position makes no cell update, which is why LateUpdate fills an emptied
        // strip itself.
        if (position == current)
            return;
        m_Content.AnchoredPosition = position;
        UpdateBounds(true);
    }

    protected override void LateUpdate()
    {
        if (m_Content is null)
            return;
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds(false);
        // an emptied strip (a refill) is filled again here, without waiting for the content to move;
        // the layout first lets go of the size the returned cells gave the content
        if (m_Content.ChildCount == 0 && prefabSource is not null && totalCount != 0)
        {
            Canvas.ForceUpdateCanvases();
            UpdateBounds(true);
        }

        var deltaTime = Time.UnscaledDeltaTime;
        // A zero move asks how far the content lies past an end right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = m_Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    // The speed goes through a local because a vector's indexer cannot be passed
                    // by ref.
                    var speed = m_Velocity[axis];
                    var current = m_Content.AnchoredPosition[axis];
                    position[axis] = EngineMath.SmoothDamp(current, current + offset[axis], ref speed, m_Elasticity, float.PositiveInfinity, deltaTime);
                    m_Velocity[axis] = speed;
                }
                else if (m_Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, two frames of
                    // 0.5 s each keep about 0.367, together 0.135.
                    m_Velocity[axis] *= MathF.Pow(m_DecelerationRate, deltaTime);
                    // Decay alone never reaches zero, so a speed under 1 unit per second is cut
                    // off to end the glide.
                    if (MathF.Abs(m_Velocity[axis]) < 1)
                        m_Velocity[axis] = 0;
                    position[axis] += m_Velocity[axis] * deltaTime;
                }
                else
                {
                    m_Velocity[axis] = 0;
                }
            }

            if (m_Velocity != Vector2.Zero)
            {
                if (m_MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - m_Content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }

        // a frame of no time says nothing about speed
        if (m_Dragging && m_Inertia && deltaTime > 0)
        {
            var newVelocity = (m_Content.AnchoredPosition - m_PrevPosition) / deltaTime;
            // Blending evens out jerky frames: 0.02 s takes 20% of the new speed, 0.1 s or more
            // takes all of it.
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, MathF.Min(deltaTime * 10, 1));
        }

        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.AnchoredPosition != m_PrevPosition
            || m_PrevRows != (itemTypeStart, itemTypeEnd, totalCount))
        {
            UpdateScrollbars(offset);
            // the position is worked out only for someone who listens
            if (m_OnValueChanged.ListenerCount > 0)
                m_OnValueChanged.Invoke(normalizedPosition);
            // Must follow the speed sample above, which needs the previous position.
            UpdatePrevData();
        }
    }

    /// <summary>How far the content moves for a pull of <paramref name="overStretching"/> past an end:
    /// less and less, never more than the view's size.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Sign(overStretching);

    /// <summary>
    /// Zero counts as positive, which is harmless in RubberDelta since a stretch of 0 yields 0
    /// anyway.
    /// </summary>
    private static float Sign(float value) => value >= 0 ? 1 : -1;

    /// <summary>Runs the canvas rebuilds now when none has run since the view was enabled.</summary>
    private void EnsureLayoutHasRebuilt()
    {
        // OnDisable clears the flag, so a view enabled again is laid out before its bounds are
        // measured. Nothing is forced while a layout rebuild is already running.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.Current.IsRebuildingLayout)
            Canvas.ForceUpdateCanvases();
    }
}
