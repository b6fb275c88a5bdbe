using Sombrix.Platform.Events;
using static Sombrix.DizuravIrazi.CurrentSessionModel;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// Which ribbon commands can be used: New, Load and Transfer always; Save As and Finalize once
/// there is a session; Save while the session has unsaved changes (never right after New or Load).
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class RibbonMenuViewModel
{
    private IRibbonMenuView? ribbonMenuView;
    private bool _new;
    private bool _load;
    private bool _save;
    private bool _saveAs;
    private bool _transfer;
    private bool _finalize;

    public bool NewSessionEnabled
    {
        get => _new;
        set
        {
            _new = value;
            ribbonMenuView?.SetNewSessionEnabled(value);
        }
    }

    public bool LoadSessionEnabled
    {
        get => _load;
        set
        {
            _load = value;
            ribbonMenuView?.SetLoadSessionEnabled(value);
        }
    }

    public bool SaveSessionEnabled
    {
        get => _save;
        set
        {
            _save = value;
            ribbonMenuView?.SetSaveSessionEnabled(value);
        }
    }

    public bool SaveAsEnabled
    {
        get => _saveAs;
        set
        {
            _saveAs = value;
            ribbonMenuView?.SetSaveAsEnabled(value);
        }
    }

    public bool TransferWirelessEnabled
    {
        get => _transfer;
        set
        {
            _transfer = value;
            ribbonMenuView?.SetTransferWirelessEnabled(value);
        }
    }

    public bool FinalizrSessionEnabled
    {
        get => _finalize;
        set
        {
            _finalize = value;
            ribbonMenuView?.SetFinalizeSessionEnabled(value);
        }
    }

    /// <summary>Attaches the view, sets the start states in the ribbon's order and subscribes last.</summary>
    public void Init(IRibbonMenuView view)
    {
        ribbonMenuView = view;
        NewSessionEnabled = true;
        LoadSessionEnabled = true;
        SaveSessionEnabled = false;
        SaveAsEnabled = false;
        TransferWirelessEnabled = true;
        FinalizrSessionEnabled = false;
        EventBus.Instance.Register(this);
    }

    /// <summary>Stops listening to the bus (the window is gone).</summary>
    public void Shutdown() => EventBus.Instance.Unregister(this);

    public void OnEvent(SessionLoadedEvent e)
    {
        NewSessionEnabled = true;
        LoadSessionEnabled = true;
        SaveSessionEnabled = false;
        SaveAsEnabled = true;
        TransferWirelessEnabled = true;
        FinalizrSessionEnabled = true;
    }

    public void OnEvent(SessionUpdatedSaveStatusEvent e) => SaveSessionEnabled = HasUnsavedChanges;
}
