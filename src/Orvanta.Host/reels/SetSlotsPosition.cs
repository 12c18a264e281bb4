using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Slots;

/// <summary>Spins one slot reel and stops it on the symbol the scripts name. Each frame it moves
/// the reel's content down by a step chosen from the distance still to go (in content units, not
/// time); the reel's view recycles the cells as the content moves. When the distance is used up
/// the content settles on <see cref="endPos"/> in half a second and the scripts hear
/// <c>SceneManager.GameComplete</c>.</summary>
public sealed class SetSlotsPosition : Behaviour
{
    private const float SettleSeconds = 0.5f;

    // a slammed reel is already at rest; the scripts hear of it this much later, as of a landing
    private const float SlamSettleSeconds = 0.1f;

    /// <summary>The reel's content node (the view's content).</summary>
    public GameObject? mScroll;

    /// <summary>The reel's view.</summary>
    public LoopScroll? loopScrollRect;

    /// <summary>The symbol pictures in symbol-number order; cells read it.</summary>
    public Sprite[] mSprit = [];

    /// <summary>Height of one row in content units, spacing included.</summary>
    public int Size = 240;

    /// <summary>Length of a spin in rows; <see cref="RunGame"/> sets it.</summary>
    public int gezi = 3;

    /// <summary>For the scripts; the controller does not read it.</summary>
    public float initPos = -420;

    /// <summary>Local y of the content at rest, where the settle ends.</summary>
    public float endPos = -420;

    [NotCopied] private float ySpace;
    [NotCopied] private bool isTurn;
    [NotCopied] private bool StartTurn;
    [NotCopied] private int CurrentListNum = 8;
    [NotCopied] private int lastPos = 1;
    [NotCopied] private bool isRunning;
    [NotCopied] private Action? _onSettled;
    [NotCopied] private Tween? _settle;

    /// <summary>Gives the reel its symbol pictures and restarts its strip at index 0.</summary>
    public void ResetContent(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (sprites.Length == 0)
            throw new ArgumentException("ResetContent needs at least one symbol picture", nameof(sprites));
        mSprit = sprites;
        CurrentListNum = sprites.Length;
        var content = Content;
        if (content.ChildCount > 1)
        {
            // the cells showing now switch at once; the view names every cell it places
            var shown = Math.Min(5, content.ChildCount);
            for (var i = 0; i < shown; i++)
                content.GetChild(i).GameObject.GetComponent<SlotsCard>()?.ResetSprite(sprites);
            if (content.ChildCount > 2)
                lastPos = SlotsCard.SymbolOf(SlotsCard.IndexOf(content.GetChild(2).GameObject), CurrentListNum);
        }
        loopScrollRect?.RefillCells(0);
    }

    /// <summary>Starts a spin on the next frame; while one runs it only lengthens it again.</summary>
    public void RunGame()
    {
        gezi = CurrentListNum * 10000;
        if (isRunning)
            return;
        StartTurn = true;
        isRunning = true;
    }

    /// <summary>Sets the distance still to go so that the reel stops with the named symbol on the
    /// reference row (the third cell from the top): the phase within a full turn is kept and
    /// N + a - lastPos rows are added. A name no picture has stops on symbol 0.</summary>
    public void StopGame(string name)
    {
        var n = CurrentListNum;
        var a = SymbolNumber(name);
        var t = (int)ySpace;
        var f = ySpace - t;
        var d = Size * (n + a - lastPos);
        var r = t % (Size * n);
        lastPos = a;
        // single precision, in this order: the fraction, the new rows, the phase
        ySpace = (f + d) + r;
    }

    /// <summary>Stops a turning reel at once with the named symbol on the reference row: the strip
    /// restarts so that the reference cell shows it (index −a, on the side of the strip a spin moves
    /// towards, so the next spin and stop work from there as after a landing) and the content
    /// rests on <see cref="endPos"/>; the scripts hear <c>SceneManager.GameComplete</c> a tenth of
    /// a second later. A reel that is not turning (idle, or already settling) is left alone:
    /// returns false. A name no picture has stops on symbol 0.</summary>
    public bool SlamStop(string name)
    {
        if (!isRunning || loopScrollRect is null)
            return false;
        var a = SymbolNumber(name);
        StartTurn = false;
        isTurn = false;
        isRunning = false;
        ySpace = 0;
        lastPos = a;
        _settle?.Kill();
        // resting on endPos the content covers the window with the cell the refill starts at on
        // top, so the reference row, the third from the top, is two below it
        loopScrollRect.RefillCells(-a - 2);
        var node = Content;
        var p = node.LocalPosition;
        p.Y = endPos;
        node.LocalPosition = p;
        var world = World.Current ?? throw new InvalidOperationException("no world on this thread");
        _onSettled ??= OnSettled;
        _settle = world.Tweens.MoveLocalY(node, endPos, SlamSettleSeconds, Ease.OutQuad).OnComplete(_onSettled);
        return true;
    }

    private int SymbolNumber(string name)
    {
        var a = 0;
        for (var i = 0; i < CurrentListNum && i < mSprit.Length; i++)
        {
            if (mSprit[i] is { } sprite && sprite.Name == name)
                a = i;
        }
        return a;
    }

    protected override void Update()
    {
        if (StartTurn)
        {
            // a strip that has not been filled yet keeps the request until the view has cells
            if (mScroll is null || mScroll.Transform.ChildCount < 2)
                return;
            StartTurn = false;
            isTurn = true;
            ySpace = Size * gezi;
        }

        // the settle of the last spin owns the content until it ends; a spin started meanwhile
        // waits for it, so that its travel is all counted
        if (_settle is { IsActive: true } && isTurn)
            return;

        float size = Size;
        int step;
        if (ySpace > 3 * size)
            step = Size / 2;
        else if (ySpace > size)
            step = Size / 7;
        else if (ySpace > 0)
            step = 20;
        else
        {
            Settle();
            return;
        }
        var node = Content;
        var p = node.LocalPosition;
        p.Y -= step;
        node.LocalPosition = p;
        ySpace -= step;
    }

    private void Settle()
    {
        if (!isTurn)
            return;
        var world = World.Current ?? throw new InvalidOperationException("no world on this thread");
        _onSettled ??= OnSettled;
        _settle = world.Tweens.MoveLocalY(Content, endPos, SettleSeconds, Ease.OutQuad).OnComplete(_onSettled);
        isTurn = false;
        isRunning = false;
    }

    private static void OnSettled() => Util.CallMethod("SceneManager", "GameComplete");

    private Transform Content => (mScroll ?? throw new InvalidOperationException("SetSlotsPosition has no content node (mScroll)")).Transform;

    /// <summary>For tests: the distance still to go and the symbol last stopped on.</summary>
    internal (float YSpace, int LastPos, bool IsTurn, bool IsRunning) State => (ySpace, lastPos, isTurn, isRunning);

    internal void SetStateForTests(float space, int last)
    {
        ySpace = space;
        lastPos = last;
    }
}
