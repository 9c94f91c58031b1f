using System.Collections;
using System.Globalization;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Game.Screens;

/// <summary>The pool of floating "$" numbers.</summary>
public sealed class CounterTextManagerQuib : Component
{
    public const int PoolSize = 10;
    public const float ShowSeconds = 1.2f;

    public static CounterTextManagerQuib? Instance { get; private set; }

    /// <summary>What each floating number is made from: an object with a world-space text among its children.</summary>
    public Template? TextPrfab;
    /// <summary>Idle copies, in the order they were returned.</summary>
    public List<SceneObject> TextProList = new();

    private readonly Action _createPool;

    public CounterTextManagerQuib() => _createPool = CreatePool;

    protected override void OnFirstFrame()
    {
        TextProList = new List<SceneObject>();
        Instance = this;
        Invoke(_createPool, 1.5f);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void CreatePool()
    {
        if (TextPrfab is null) return;
        for (int i = 0; i < PoolSize; i++)
        {
            var copy = TextPrfab.Instantiate(Runtime, Transform, active: false);
            TextProList.Add(copy);
        }
    }

    /// <summary>Takes an idle text (making one when all are in use).</summary>
    public SceneObject? TakeText()
    {
        if (TextProList.Count == 0)
        {
            if (TextPrfab is null) return null;
            TextProList.Add(TextPrfab.Instantiate(Runtime, null, active: false));
        }
        var first = TextProList[0];
        TextProList.RemoveAt(0);
        return first;
    }

    /// <summary>Hands a text back to the pool.</summary>
    public void ReturnText(SceneObject obj)
    {
        if (obj is null || TextProList.Contains(obj)) return;
        obj.SetActive(false);
        TextProList.Add(obj);
    }

    public void ShowPrice(int Value, Transform MyPos)
    {
        var obj = TakeText();
        if (obj is null) return;
        obj.SetActive(true);
        var text = obj.GetComponentInChildren<WorldText>();
        if (text is not null) text.Text = "$" + Value.ToString(CultureInfo.InvariantCulture);
        if (MyPos is not null) obj.Transform.Position = MyPos.Position + new Vector3(0f, 0.2f, 0f);
        StartRoutine(ReturnLater(obj));
    }

    private IEnumerator ReturnLater(SceneObject obj)
    {
        yield return Wait.Seconds(ShowSeconds);
        ReturnText(obj);
    }
}
