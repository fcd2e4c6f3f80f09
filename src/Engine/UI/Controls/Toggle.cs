using PoemHost.Engine.Events;

namespace PoemHost.Engine.UI;

/// <summary>An on/off control; its check mark shows when on. Listeners hear every change of state.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled) _group.Register(this);
            if (_group is not null && _isOn && IsActiveAndEnabled) _group.NotifyOn(this);
        }
    }

    /// <summary>Setting the state fires the listeners when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        // A group that must keep one toggle on refuses to turn its last one off.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        if (_isOn && _group is not null && IsActiveAndEnabled) _group.NotifyOn(this);
        ShowGraphic();
        if (sendCallback) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (_graphic is not null) _graphic.TintColor = _graphic.TintColor with { A = _isOn ? 1f : 0f };
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (IsActive() && IsInteractable()) IsOn = !_isOn;
    }
}
