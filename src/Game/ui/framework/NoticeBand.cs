using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using static TavikFramework.Mono.UIWidgets;

namespace TavikFramework.Mono;

/// <summary>
/// A band of text over every window that takes no input and fades by itself on real time, so play
/// and the windows under it stay usable. Built on first use under its owner.
/// </summary>
public sealed class NoticeBand
{
    // Above every window, the loading screen included.
    private const int SortingOrder = 20;

    private readonly Transform _owner;
    private readonly string _textName;
    private readonly Vector2 _anchorMin, _anchorMax, _size, _inset;
    private readonly Vector2? _pivot;
    private readonly Color _shade;
    private readonly int _fontSize;
    private readonly float _showSeconds, _fadeSeconds;

    private GameObject? _band;
    private CanvasGroup? _group;
    private Text? _text;
    private float _left;

    public NoticeBand(Transform owner, string textName, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2? pivot,
        Color shade, Vector2 inset, int fontSize, float showSeconds, float fadeSeconds)
    {
        _owner = owner;
        _textName = textName;
        (_anchorMin, _anchorMax, _size, _pivot) = (anchorMin, anchorMax, size, pivot);
        (_shade, _inset, _fontSize) = (shade, inset, fontSize);
        (_showSeconds, _fadeSeconds) = (showSeconds, fadeSeconds);
    }

    /// <summary>The text on screen now; null while nothing shows.</summary>
    public string? Showing => _band.IsAlive() && _band!.ActiveSelf ? _text?.Value : null;

    public void Show(string message)
    {
        if (!_band.IsAlive()) Build();
        _text!.Value = message;
        _group!.Alpha = 1f;
        _band!.SetActive(true);
        _left = _showSeconds + _fadeSeconds;
    }

    /// <summary>Called every frame by the owner: real time, since the game may be slowed or stopped while the player reads.</summary>
    public void Tick()
    {
        if (_left <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        if (_group.IsAlive()) _group!.Alpha = Math.Clamp(_left / _fadeSeconds, 0f, 1f);
        if (_left <= 0f && _band.IsAlive()) _band!.SetActive(false);
    }

    private void Build()
    {
        _band = new GameObject("Band", _owner);
        Place(_band, _anchorMin, _anchorMax, _size, _pivot);
        var canvas = _band.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        _group = _band.AddComponent<CanvasGroup>();
        _group.Interactable = false;
        _group.BlocksRaycasts = false; // never in the way of a throw or a button
        var shade = _band.AddComponent<Image>();
        shade.Color = _shade;
        shade.RaycastTarget = false;
        _text = AddMessageText(_band.Transform, _textName, _inset, _fontSize);
    }
}
