using System.Collections;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The global canvas that outlives every scene: it owns all popups (cached by id in
/// <see cref="GOCache"/>), the toast line and the scene-transition curtain, and it drives the back key.
/// A second copy destroys itself.
/// </summary>
public sealed partial class CanvasGlobal : Component
{
    // One per world: a test's world (or a relaunch) never meets another world's.
    private static readonly Fivefold.Engine.PerWorld<CanvasGlobal?> _instance = new((CanvasGlobal?)null);

    public static CanvasGlobal? instance { get => _instance.Value; private set => _instance.Value = value; }

    public CanvasGroup groupSceneTransition = null!;
    public GameObject canvasCamera = null!;
    public GameObject canvasTransform = null!;
    public Toast toast = null!;
    public readonly Dictionary<string, GameObject> GOCache = new();

    /// <summary>Makes the kept global canvas (or returns the one that exists).</summary>
    public static CanvasGlobal create()
    {
        if (KeptService.isLive(instance)) return instance!;
        var root = new GameObject("CanvasGlobal");
        root.Size = new System.Numerics.Vector2(Device.DESIGN_WIDTH, Device.DESIGN_HEIGHT);
        return root.AddComponent<CanvasGlobal>();
    }

    protected override void Awake()
    {
        if (!KeptService.claim(this, instance)) return;
        instance = this;
        canvasCamera = GameObject;
        GameObject.Size = new System.Numerics.Vector2(Device.DESIGN_WIDTH, Device.DESIGN_HEIGHT);

        canvasTransform = new GameObject("Canvas", GameObject) { Size = GameObject.Size };

        var transition = new GameObject("SceneTransition", GameObject) { Size = GameObject.Size };
        var curtain = transition.AddComponent<Image>();
        curtain.Color = PopupLayout.SceneCurtain;
        // The cover catches every tap while a scene changes (a tap on the settings gear during the
        // restart after game over would open the settings over the loading board).
        curtain.RaycastTarget = true;
        groupSceneTransition = transition.AddComponent<CanvasGroup>();
        transition.SetActive(false);

        toast = Toast.create(GameObject);
        GameObject.AddComponent<KeyboardNavigator>();
        World.Scenes.SceneLoaded += onSceneLoaded;
    }

    // The global canvas draws over every scene: bring it back to the front after each load.
    private void onSceneLoaded(string scene) => GameObject.SetAsLastSibling();

    protected override void Update()
    {
        if (World.Input.BackPressed) BackPressHandler.onBackKeyDown();
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= onSceneLoaded;
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Opens the popup of class <typeparamref name="T"/> under <paramref name="root"/> (the global
    /// canvas when null). The id is <paramref name="customId"/>, or the class name when it is empty;
    /// a live cached object of that id is reused, otherwise the template "Popups/{id}" is built.
    /// Returns null, with one error line, when no template is registered for the id.
    /// </summary>
    public T? openPopupInternal<T>(string? customId = null, GameObject? root = null) where T : Popup
    {
        root ??= canvasTransform;
        var id = string.IsNullOrEmpty(customId) ? typeof(T).Name : customId;
        T? popup = null;
        if (GOCache.TryGetValue(id, out var cached))
        {
            if (!cached.IsDestroyed) popup = cached.GetComponent<T>();
            else GOCache.Remove(id);
        }
        if (popup == null)
        {
            var made = ResourceLoader.instantiate(ResourceLoader.getPathPopup<T>(customId), root);
            if (made == null)
            {
                Log.e($"popup template not registered: {id}");
                return null;
            }
            popup = made.GetComponent<T>();
            if (popup == null)
            {
                Log.e($"popup template {id} has no {typeof(T).Name}");
                made.Destroy();
                return null;
            }
            // A popup rests most of the time it is open: the window keeps a picture of it while it does.
            if (made.GetComponent<DrawCache>() == null) made.AddComponent<DrawCache>();
            if (!popup.preventCaching) GOCache[id] = made;
        }
        var go = popup.GameObject;
        if (go.Parent != root) go.SetParent(root);
        GameObject.SetAsLastSibling();
        go.SetActive(true);
        popup.Open();
        return popup;
    }

    /// <summary>True when the id (or class name) is cached, its object exists and is active.</summary>
    public bool isAlreadyShown<T>(string? customId = null) where T : Popup
    {
        var id = string.IsNullOrEmpty(customId) ? typeof(T).Name : customId;
        return GOCache.TryGetValue(id, out var go) && !go.IsDestroyed && go.ActiveInHierarchy;
    }

    /// <summary>True while any popup is shown on the global canvas (opening, open or closing).</summary>
    public bool isAnyPopupShown() =>
        canvasTransform.GetComponentsInChildren<Popup>().Any(p => p.GameObject.ActiveInHierarchy);

    public void clearPopupCache(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        GOCache.Remove(id);
    }

    public void showToast(string? message, float lifeTime) => toast.show(message, lifeTime);

    public DialogListener showDialogOneButton(string? title, string? content, string? button) =>
        showDialog("DialogOneButton", new DialogListener(), (d, l) => d.setText(title, content, button, l));

    public DialogListener showDialogTwoButton(string? title, string? content, string? buttonLeft, string? buttonRight) =>
        showDialog("DialogTwoButton", new DialogListener(), (d, l) => d.setText(title, content, buttonLeft, buttonRight, l));

    /// <summary>Dialogs asked for while the one of their id was still showing, oldest first.</summary>
    private readonly Dictionary<string, Queue<(DialogListener listener, Action<Dialog, DialogListener> setText)>> _waitingDialogs = new();

    /// <summary>
    /// Shows a dialog of <paramref name="id"/>, or, while that dialog is still showing for another
    /// caller, shows it right after that one has closed: one dialog object serves one caller at a
    /// time, so every caller's callbacks run exactly once.
    /// </summary>
    private DialogListener showDialog(string id, DialogListener listener, Action<Dialog, DialogListener> setText)
    {
        if (isAlreadyShown<Dialog>(id))
        {
            if (!_waitingDialogs.TryGetValue(id, out var queue)) _waitingDialogs[id] = queue = new();
            queue.Enqueue((listener, setText));
            return listener;
        }
        var dialog = openPopupInternal<Dialog>(id);
        if (dialog != null) setText(dialog, listener);
        return listener;
    }

    /// <summary>A dialog has closed: the next caller waiting for its id gets it one frame later (once it is switched off).</summary>
    internal void onDialogClosed(Dialog dialog)
    {
        foreach (var (id, queue) in _waitingDialogs)
        {
            if (queue.Count == 0 || !GOCache.TryGetValue(id, out var go) || go != dialog.GameObject) continue;
            var (listener, setText) = queue.Dequeue();
            StartRoutine(showNextFrame(id, listener, setText));
            return;
        }
    }

    private System.Collections.IEnumerator showNextFrame(string id, DialogListener listener, Action<Dialog, DialogListener> setText)
    {
        yield return null;
        showDialog(id, listener, setText);
    }

    /// <summary>A full-screen wait popup that only blocks input, saying what it waits for; its opener closes it.</summary>
    public Popup? showPopupLoadingBlocker(string waitingFor = PopupLoadingBlocker.LOADING)
    {
        var blocker = openPopupInternal<Popup>("PopupLoadingBlocker");
        // The blocker is kept between uses: each opener says what this wait is for.
        if (blocker is PopupLoadingBlocker { textWaiting: { } line }) line.Text = waitingFor;
        return blocker;
    }

    public void turnOnLocalRaycastBlocker() => CanvasLocal.instance?.setBlocker(true);

    /// <summary>The scene's blocker stays on exactly while some other cached popup is open.</summary>
    public void checkToTurnOffLocalRaycastBlocker(GameObject? closingPopup)
    {
        var local = CanvasLocal.instance;
        if (local == null) return;
        var anyOpen = false;
        foreach (var go in GOCache.Values)
        {
            if (go == closingPopup || go.IsDestroyed) continue;
            if (go.ActiveInHierarchy) { anyOpen = true; break; }
        }
        local.setBlocker(anyOpen);
    }

    /// <summary>
    /// Shows a tutorial template once per install: false (nothing done) when the plain integer
    /// under <paramref name="prefsKey"/> is already above 0; otherwise marks it, saves, and after
    /// <paramref name="delay"/> seconds builds <paramref name="resourceName"/> under
    /// <paramref name="parent"/> (the global canvas when null).
    /// </summary>
    public static bool loadOneTimeTutorial(string prefsKey, string resourceName, float delay, GameObject? parent,
        Action<GameObject>? onStart, Action? onEndedOrSkipped)
    {
        if (PlayerPrefs.GetInt(prefsKey, 0) > 0) return false;
        PlayerPrefs.SetInt(prefsKey, 1);
        PlayerPrefs.Save();
        var host = instance;
        if (host == null)
        {
            Log.e($"no global canvas to show tutorial {resourceName}");
            return true;
        }
        host.StartRoutine(host.showTutorialLater(resourceName, delay, parent, onStart, onEndedOrSkipped));
        return true;
    }

    private IEnumerator showTutorialLater(string resourceName, float delay, GameObject? parent,
        Action<GameObject>? onStart, Action? onEndedOrSkipped)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        var made = ResourceLoader.instantiate(resourceName, parent ?? canvasTransform);
        if (made == null)
        {
            Log.e($"tutorial template not registered: {resourceName}");
            onEndedOrSkipped?.Invoke();
            yield break;
        }
        foreach (var t in made.GetComponents<IOneTimeTutorial>()) t.setOnEndedOrSkipped(onEndedOrSkipped);
        onStart?.Invoke(made);
    }
}

/// <summary>A tutorial shown once; it runs the callback it is handed when it ends or is skipped.</summary>
public interface IOneTimeTutorial
{
    void setOnEndedOrSkipped(Action? onEndedOrSkipped);
}
