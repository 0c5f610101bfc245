/*
 * Runs the home page, a UI form laid over a 3D scene that is loaded when needed and merely hidden
 * on close. OnOpen subscribes to the scene events and calls AddScene; once the scene is there,
 * CameraSetAndBtnListener places its camera, then gives the buildings a HomeTapGesture and, where
 * they have a text, a floating label. A scene tap goes from HomeSceneTapArea through the raycast
 * in TapScene to the gesture, a label tap goes straight on, and both end in TouchObj, which
 * bounces the building before its form opens. The supply button and currency counters do not
 * depend on the scene.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Physics;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;
using RenderCamera = Vexil.Engine.Rendering.Camera;

namespace VexilGame;

/// <summary>A building of the home scene that reacts to a tap: its listeners run with the tapped object.</summary>
public sealed class HomeTapGesture : Component
{
    private readonly List<Action<GameObject>> m_OnTap = new();

    public int ListenerCount => m_OnTap.Count;

    public void RemoveAllListeners() => m_OnTap.Clear();

    public void AddListener(Action<GameObject> action) => m_OnTap.Add(action);

    public void Tap()
    {
        // Indexed rather than foreach, so a listener may change the list while it runs: one added
        // during the tap is still called in the same pass, and clearing the list ends the loop.
        for (int i = 0; i < m_OnTap.Count; i++) m_OnTap[i](GameObject);
    }
}

/// <summary>
/// The home page (133): the 3D home base behind the menu with a fixed camera. The dispatch building ("PaiQian"),
/// the laboratory ("ShiYanShi", from chapter index 3) and a camp fire ("Fire01", bounces only) react to a tap; the
/// first two carry floating name labels that are buttons too. Also the supply button, the three currency
/// counters and the exit button. A home scene that fails to load is logged and told with a tip; the menu stays.
/// </summary>
public sealed class HomeForm : UGuiForm
{
    public const string SceneName = "VexilStatge/1018";
    public static readonly Vector3 CameraPos = new(6.22f, 34.55f, 312f);
    public static readonly Vector3 CameraRota = new(66.4f, -0.85f, 0.021f);
    public const string SendBuilding = "PaiQian";
    public const string LabBuilding = "ShiYanShi";
    public const string FireBuilding = "Fire01";
    /// <summary>
    /// Compared with the highest chapter index using &gt;=, so index 2 gets the locked tip and 3
    /// opens the research form. The tip text is given its own "3", so change both together.
    /// </summary>
    public const int LabChapterIndex = 3;
    public const int SupplySound = 16004;
    public const string SceneFailedTipKey = "Tips.HomeSceneFailed";
    /// <summary>
    /// Added in the label parent's local units after the projection: a building that lands at (120,
    /// 300) gets its label at (120, 215).
    /// </summary>
    public static readonly Vector2 LabelOffset = new(0f, -85f);

    /// <summary>
    /// Pairs a scene object's name with the dictionary key of its label; an empty key means the
    /// object takes taps but gets no label.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> m_ButtonNameList = new();
    private string m_ScenePath = string.Empty;
    private CommonButton? m_Exit, m_SendBT, m_ResearchBtn, m_SupplyBT;
    private Text? m_SendText, m_ResearchText, m_TextDiamond, m_TextGold, m_Sophistication, m_SupplyGiftBag;
    private GameObject? m_NamePrefab;
    private Transform? m_NameParent;
    private Image? m_SupplyImage;
    /// <summary>
    /// The buttons on the floating labels, not the page's own m_SendBT and m_ResearchBtn. They stay
    /// null until ShowName has made the labels.
    /// </summary>
    private CommonButton? m_SendBt, m_TechnologyBt;
    private RenderCamera? m_SceneCamera;
    private EventHandler<GameEventArgs>? m_OnLoadSuccess, m_OnLoadFailure;
    /// <summary>
    /// Turns true at the first placement and is not reset on close, so it does not tell whether the
    /// scene is showing now.
    /// </summary>
    private bool m_Placed;
    private SendSupplyWindow? m_SendSupplyWindow;

    /// <summary>The supply window the page carries (hidden until the supply button shows it).</summary>
    public SendSupplyWindow? SupplyWindow => m_SendSupplyWindow;

    public float Fov { get; private set; } = 90f;

    public bool IsPlaced => m_Placed;

    public string SupplySprite { get; private set; } = string.Empty;

    public string GoldText => m_TextGold?.TextValue ?? string.Empty;

    public string DiamondText => m_TextDiamond?.TextValue ?? string.Empty;

    public string SophisticationText => m_Sophistication?.TextValue ?? string.Empty;

    public RenderCamera? SceneCamera => m_SceneCamera;

    public Transform? LabelContainer => m_NameParent;

    private static DataCenterComponent Data => GameEntry.DataCenter;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_ScenePath = AssetUtility.GetSceneAsset(SceneName);
        m_Exit = DialogParts.Button(Transform, "Exit");
        m_SendBT = DialogParts.Button(Transform, "SendBT");
        m_SendText = DialogParts.Text(Transform, "SendText");
        m_ResearchBtn = DialogParts.Button(Transform, "HomeResearchBtn");
        m_ResearchText = DialogParts.Text(Transform, "ResearchText");
        m_NamePrefab = Transform.FindChildByName("NamePrefab")?.GameObject;
        // Labels are cloned next to their template, so its parent doubles as the label container;
        // without the template there are no labels.
        m_NameParent = m_NamePrefab?.Transform.Parent;
        m_NamePrefab?.SetActive(false);
        m_TextDiamond = DialogParts.Text(Transform, "TextDiamond");
        m_TextGold = DialogParts.Text(Transform, "TextGold");
        m_Sophistication = DialogParts.Text(Transform, "Sophistication");
        m_SupplyBT = DialogParts.Button(Transform, "SupplyBT");
        m_SupplyImage = m_SupplyBT?.GameObject.GetComponent<Image>();
        m_SupplyGiftBag = DialogParts.Text(Transform, "SupplyGiftBag");
        DialogParts.SetText(m_SendText, CommonUtility.Localize("Send.TaskSend"));
        DialogParts.SetText(m_ResearchText, CommonUtility.Localize("Research.BtnResearch"));
        DialogParts.SetText(m_SupplyGiftBag, CommonUtility.Localize("Send.SupplyBag"));
        // These listeners and the building list below are added without a matching removal, so
        // this method must run once per form instance.
        m_Exit?.AddListener(Close);
        m_SendBT?.AddListener(OpenSendForm);
        m_ResearchBtn?.AddListener(OpenResearchForm);
        m_SupplyBT?.AddListener(OnSupplyClick);
        var tapArea = Transform.FindChildByName("SceneTapArea")?.GameObject;
        // The tap area needs this back reference to pass its clicks on to TapScene.
        if (tapArea != null) (tapArea.GetComponent<HomeSceneTapArea>() ?? tapArea.AddComponent<HomeSceneTapArea>()).Form = this;
        m_SendSupplyWindow = SendSupplyWindow.Create(Transform.FindChildByName("Root") ?? Transform);
        m_ButtonNameList.Add(new(SendBuilding, "Send.TaskSend"));
        m_ButtonNameList.Add(new(LabBuilding, "Research.BtnResearch"));
        m_ButtonNameList.Add(new(FireBuilding, string.Empty));
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        DetectionTodaySupply();
        // The delegates are created once and kept, so that OnClose unsubscribes the very instances
        // subscribed here.
        m_OnLoadSuccess ??= OnLoadSceneSuccess;
        m_OnLoadFailure ??= OnLoadSceneFailure;
        // Both subscriptions come before AddScene, so the outcome of the load it starts cannot be
        // missed.
        GameEntry.Event.Subscribe(LoadSceneSuccessEventArgs.EventId, m_OnLoadSuccess);
        GameEntry.Event.Subscribe(LoadSceneFailureEventArgs.EventId, m_OnLoadFailure);
        AddScene();
        UpdateCurrencyShow();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (m_OnLoadSuccess != null) GameEntry.Event.Unsubscribe(LoadSceneSuccessEventArgs.EventId, m_OnLoadSuccess);
        if (m_OnLoadFailure != null) GameEntry.Event.Unsubscribe(LoadSceneFailureEventArgs.EventId, m_OnLoadFailure);
        // Skipped on shutdown, when no new forms should appear. Of the pages AddScene closed, just
        // the common background is reopened here; the others are left to whoever leads the player
        // on.
        if (!isShutdown)
        {
            var ui = GameEntry.UI;
            ui.OpenUIForm(UIFormId.TipsForm);
            ui.OpenUIForm(UIFormId.CommonBackgroundForm);
            ui.OpenUIForm(UIFormId.FlyGoldForm);
            ui.OpenUIForm(UIFormId.LoadingForm);
            ui.OpenUIForm(UIFormId.InPurchasingForm);
        }

        // The scene stays loaded for the next visit; its camera, light and fog rest until then, and the other
        // pages clear the depth only again, as the menu does.
        SetSceneShown(false);
        if (GameEntry.Camera != null) GameEntry.Camera.MainCameraClearsDepthOnly = true;
        base.OnClose(isShutdown, userData);
    }

    // ---------------------------------------------------------------- scene

    private void AddScene()
    {
        // Entities still loading are hidden as well as the loaded ones, so that a late arrival
        // does not turn up in the home scene.
        GameEntry.Entity?.HideAllLoadingEntities();
        GameEntry.Entity?.HideAllLoadedEntities();
        var scene = GameEntry.Scene;
        // Three cases: a loaded scene is placed at once, a missing one is requested, and for one
        // already loading nothing is done, since its success event will do the placing. The form
        // passes itself as user data so the handlers can recognise their own request.
        if (scene.SceneIsLoaded(m_ScenePath)) CameraSetAndBtnListener();
        else if (!scene.SceneIsLoading(m_ScenePath)) scene.LoadScene(m_ScenePath, 0, this);
        var ui = GameEntry.UI;
        foreach (var id in new[] { UIFormId.CommonBackgroundForm, UIFormId.MenuActivityForm, UIFormId.StageForm, UIFormId.RoleForm, UIFormId.EquipForm, UIFormId.ShopForm, UIFormId.ActivityForm })
            if (ui.HasUIForm(id)) ui.CloseUIForm(id);
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        var args = (LoadSceneSuccessEventArgs)e;
        // Scene events are shared, so loads requested by others also arrive here and must be
        // passed over.
        if (!ReferenceEquals(args.UserData, this)) return;
        Log.Info("Load scene '{0}' OK.", args.SceneAssetName);
        // If the form is no longer available when the scene arrives, the scene is hidden instead
        // of taking over the main camera.
        if (Available) CameraSetAndBtnListener();
        else SetSceneShown(false);
    }

    /// <summary>The home scene could not be loaded: logged, a tip tells the player, the menu stays usable.</summary>
    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        var args = (LoadSceneFailureEventArgs)e;
        if (!ReferenceEquals(args.UserData, this)) return;
        Log.Error("Can not load the home scene '{0}': {1}", args.SceneAssetName, args.ErrorMessage);
        CommonUtility.ShowTips(CommonUtility.Localize(SceneFailedTipKey));
    }

    /// <summary>
    /// Asked for anew on each access, so no reference to a scene root is kept between visits.
    /// </summary>
    private IReadOnlyList<GameObject> SceneRoots => GameEntry.Scene.GetSceneRoots(m_ScenePath);

    /// <summary>
    /// Returns the first match in root order and skips destroyed roots; callers must handle null
    /// for a name the scene lacks.
    /// </summary>
    private GameObject? FindInScene(string name)
    {
        foreach (var root in SceneRoots)
        {
            if (root.IsDestroyed) continue;
            var found = root.Transform.FindChildByName(name);
            if (found != null) return found.GameObject;
        }

        return null;
    }

    /// <summary>
    /// Switching the roots takes everything beneath them along, including the camera and light,
    /// which is why closing the page needs no further scene cleanup.
    /// </summary>
    private void SetSceneShown(bool shown)
    {
        foreach (var root in SceneRoots)
            if (!root.IsDestroyed) root.SetActive(shown);
    }

    /// <summary>90 for screens at most twice as tall as wide, 100 for taller ones.</summary>
    public static float FovFor(int width, int height) => width > 0 && (float)height / width <= 2f ? 90f : 100f;

    /// <summary>
    /// Runs after a load and again on each later visit, so every step must be repeatable: listeners
    /// are replaced and labels reused. The camera has to be set before the building loop, because
    /// PlaceLabel projects through it.
    /// </summary>
    private void CameraSetAndBtnListener()
    {
        // Comes first because OnClose left the roots inactive.
        SetSceneShown(true);
        var screen = EngineCore.RequireCurrent().Screen;
        // 1080 x 2160 has a ratio of exactly 2 and gets 90, 1080 x 2400 has about 2.22 and gets
        // 100. A width of 0 also gives 100, without dividing.
        Fov = FovFor(screen.Width, screen.Height);
        m_SceneCamera = FindInScene("MainCamera")?.GetComponent<RenderCamera>();
        // Without a scene camera the buildings still get their gestures, but TapScene returns
        // false and the labels are not positioned.
        if (m_SceneCamera != null)
        {
            m_SceneCamera.Transform.LocalPosition = CameraPos;
            m_SceneCamera.Transform.LocalEulerAngles = CameraRota;
            m_SceneCamera.FieldOfView = Fov;
        }

        if (GameEntry.Camera != null)
        {
            // Falls back to the present main camera, so a scene without one does not leave the
            // game with none.
            GameEntry.Camera.MainCamera = m_SceneCamera ?? GameEntry.Camera.MainCamera;
            GameEntry.Camera.MainCameraClearsDepthOnly = false;
        }

        foreach (var (name, key) in m_ButtonNameList)
        {
            var go = FindInScene(name);
            // A missing building is logged and skipped, so the remaining ones still work.
            if (go == null)
            {
                Log.Error("not find " + name);
                continue;
            }

            var gesture = go.GetComponent<HomeTapGesture>() ?? go.AddComponent<HomeTapGesture>();
            // The gesture component survives between visits; without this, each visit would add
            // another OnBtnClick and one tap would call TouchObj several times.
            gesture.RemoveAllListeners();
            gesture.AddListener(OnBtnClick);
            ShowName(go.Transform, key, go);
        }

        m_Placed = true;
        // Placed after the loop because the labels, and with them the buttons behind GetSendBt and
        // GetTechnologyBt, exist by now. Group 2000 is triggered when the check holds for 2000 but
        // not for 1900.
        if (CommonUtility.DetectionIsExecuteGuide(2000) && !CommonUtility.DetectionIsExecuteGuide(1900))
            CommonUtility.FindService<IGuideState>()?.TriggerGuideGroup(2000);
    }

    private void ShowName(Transform trans, string key, GameObject obj)
    {
        if (string.IsNullOrEmpty(key) || m_NameParent == null || m_NamePrefab == null) return;
        // The name is the key for reuse: "PaiQian" gives "PaiQian_Title", which the search below
        // finds on the next visit instead of cloning a second label. Label() builds the same name,
        // so keep the two in step.
        string labelName = obj.Name + "_Title";
        GameObject? label = null;
        foreach (var child in m_NameParent.Children)
            if (child.GameObject.Name == labelName) { label = child.GameObject; break; }
        label ??= HomeUi.Clone(m_NamePrefab, m_NameParent);
        label.Name = labelName;
        // The template was hidden in OnInit, so the label is switched on explicitly.
        label.SetActive(true);
        var text = label.Transform.FindChildByName("NameText")?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = CommonUtility.Localize(key);
        var button = label.GetComponent<CommonButton>() ?? label.AddComponent<CommonButton>();
        // A reused label still holds the handler of the last visit, which captured the object
        // found then; it is replaced by one for the current object.
        button.RemoveAllListener();
        button.AddListener(() =>
        {
            Log.Info("点击的是隐藏按钮");
            TouchObj(obj);
        });
        if (obj.Name == SendBuilding) m_SendBt = button;
        else if (obj.Name == LabBuilding) m_TechnologyBt = button;
        // Positioned once per placement, which is enough while the camera stays fixed; a moving
        // camera would need this repeated.
        PlaceLabel(label, trans.Position);
    }

    /// <summary>
    /// Goes from world to screen to the parent's local space, then adds the offset. On any failure
    /// the label keeps the position it had.
    /// </summary>
    private void PlaceLabel(GameObject label, Vector3 world)
    {
        if (m_SceneCamera == null) return;
        var screen = m_SceneCamera.WorldToScreenPoint(world);
        var parentRect = m_NameParent?.GameObject.GetComponent<RectTransform>();
        var rect = label.GetComponent<RectTransform>();
        // A depth of 0 or less means the building is not in front of the camera, so its projected
        // point would be meaningless.
        if (parentRect == null || rect == null || screen.Z <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRect, new Vector2(screen.X, screen.Y), null, out var local)) return;
        rect.AnchoredPosition = local + LabelOffset;
    }

    // ---------------------------------------------------------------- taps

    /// <summary>A tap in the scene at a screen point: the building under it (if any) reacts.</summary>
    public bool TapScene(Vector2 screenPoint)
    {
        if (m_SceneCamera == null) return false;
        var ray = m_SceneCamera.ScreenPointToRay(screenPoint);
        // Anything farther than 1000 units along the ray is not hit.
        if (!Physics.Raycast(ray, out var hit, 1000f)) return false;
        // The collider may sit on a child of the building while the gesture is on the named
        // object, so the search climbs the parents and the first gesture found takes the tap.
        for (Transform? t = hit.Collider?.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<HomeTapGesture>() is { } gesture)
            {
                gesture.Tap();
                return true;
            }
        }

        return false;
    }

    /// <summary>A building was tapped in the scene.</summary>
    public void OnBtnClick(GameObject tapped) => TouchObj(tapped);

    /// <summary>Bounces the building (the fire 2.5 times, others 1.13 times, out and back in 0.1 s), then opens what it stands for.</summary>
    public void TouchObj(GameObject obj)
    {
        var t = obj.Transform;
        // Stops a bounce still under way, so that two tweens do not drive the same scale.
        Tweens.Kill(t);
        // Relative to the current scale, so differently sized buildings bounce in proportion: a
        // fire at scale 2 aims for 5, another building at scale 1 for 1.13.
        var scale = t.LocalScale * (obj.Name == FireBuilding ? 2.5f : 1.13f);
        // Taken before the tween starts, so the completion callback works from the name and does
        // not touch an object that may be gone by then.
        string name = obj.Name;
        t.DOScale(scale, 0.1f).SetLoops(2, LoopType.Yoyo).SetUpdate(true).OnComplete(() => OnBuildingBounced(name));
    }

    private void OnBuildingBounced(string name)
    {
        // The fire has no case here, which is why it bounces and opens nothing.
        switch (name)
        {
            case SendBuilding:
                OpenSendForm();
                break;
            case LabBuilding:
                if (Data.TheHighestChapterIndex >= LabChapterIndex) OpenResearchForm();
                else CommonUtility.ShowTips(string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("ResearchUnlockDis2"), "3"));
                break;
        }
    }

    public void OnTap_PaiQian() => OpenSendForm();

    public void OnTap_ShiYanShi() => OpenResearchForm();

    private static void OpenSendForm() => GameEntry.UI.OpenUIForm(UIFormId.SendForm);

    private static void OpenResearchForm() => GameEntry.UI.OpenUIForm(UIFormId.TechnologyResearchForm);

    // ---------------------------------------------------------------- supply and counters

    private void OnSupplyClick()
    {
        CommonUtility.PlayUISound(SupplySound);
        if (m_SendSupplyWindow == null) return;
        m_SendSupplyWindow.Show();
        // When the window closes the supply state is read again, so the button's sprite follows
        // what was collected in it.
        m_SendSupplyWindow.SetCloseCallback(DetectionTodaySupply);
    }

    /// <summary>The supply button shows whether today's chain of packs is finished.</summary>
    public void DetectionTodaySupply()
    {
        // The chosen name is recorded even when there is no image or atlas to show it.
        SupplySprite = Data.TodaySupplyGet ? "icon_7_0" : "icon_77";
        // If the atlas service or the sprite is missing, the current picture stays instead of
        // going blank.
        if (m_SupplyImage != null)
            m_SupplyImage.Sprite = CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite("UIAtlas", SupplySprite) ?? m_SupplyImage.Sprite;
    }

    /// <summary>
    /// A snapshot: this form does not listen for currency changes, so code that alters a balance
    /// while the page is open has to call this again.
    /// </summary>
    public void UpdateCurrencyShow()
    {
        var data = Data;
        DialogParts.SetText(m_TextDiamond, CommonUtility.GetNumString(data.GetCurrency(CurrencyType.Diamond)));
        DialogParts.SetText(m_TextGold, CommonUtility.GetNumString(data.GetCurrency(CurrencyType.Gold)));
        DialogParts.SetText(m_Sophistication, CommonUtility.GetNumString(data.GetCurrency(CurrencyType.Sophistication)));
    }

    // ---------------------------------------------------------------- guide accessors

    public RectTransform? GetSendBt() => m_SendBt?.GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// Null until the label has been made, so a guide step must wait for the placement; the same
    /// goes for GetSendBt.
    /// </summary>
    public RectTransform? GetTechnologyBt() => m_TechnologyBt?.GameObject.GetComponent<RectTransform>();

    /// <summary>The label of a building (object name + "_Title"), or null.</summary>
    public GameObject? Label(string building)
    {
        if (m_NameParent == null) return null;
        foreach (var child in m_NameParent.Children)
            if (child.GameObject.Name == building + "_Title") return child.GameObject;
        return null;
    }
}

/// <summary>The transparent layer behind the home page's widgets: a tap that reaches it is a tap in the 3D scene.</summary>
public sealed class HomeSceneTapArea : Component, IPointerClickHandler
{
    /// <summary>
    /// Set by HomeForm.OnInit; while it is null, clicks are ignored.
    /// </summary>
    public HomeForm? Form { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Form?.TapScene(eventData.Position);
}
