using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Services;

/// <summary>
/// Starts the outside services: the social network at creation, attribution and analytics at start. On
/// the desktop they are recorders that send nothing. Their keys come from the environment of the build,
/// never from the repo, and no device id is handed to any of them.
/// </summary>
public class SDKController : MonoBehaviour
{
    public const string TutorialEvent = "tutorial_completion";
    public const string ContentIdParameter = "content_id";
    public const string DescriptionParameter = "description";
    public const string SuccessParameter = "success";
    public const string TutorialStepId = "tutorial_step_1";
    public const string TutorialStepDescription = "First step in the tutorial, clicking the first button!";
    public const string SocialFailedLog = "the social service did not start";
    public const string AppId = "dravok.desktop";
    public const string CallbacksObjectName = "AttributionCallbacks";

    public static SDKController? instance { get => SceneSingle<SDKController>.Value; set => SceneSingle<SDKController>.Value = value; }

    public ISocialService Social = new RecordingSocialService(Debuger.Log);
    public IAttributionService Attribution = new RecordingAttributionService(Debuger.Log);
    public IAnalyticsService Analytics = new RecordingAnalyticsService(Debuger.Log);

    public string AttributionKey = Environment.GetEnvironmentVariable("DRAVOK_ATTRIBUTION_KEY") ?? "";
    public string AnalyticsKey = Environment.GetEnvironmentVariable("DRAVOK_ANALYTICS_KEY") ?? "";
    public string AnalyticsChannel = Environment.GetEnvironmentVariable("DRAVOK_ANALYTICS_CHANNEL") ?? "desktop";

    private bool _tutorialStepSent;

    protected override void Awake()
    {
        instance = this;
        StartSocial(Social);
    }

    /// <summary>The social start: activate the app once the service is up, or log that it is not.</summary>
    public void StartSocial(ISocialService social)
    {
        Social = social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(() =>
        {
            if (social.IsInitialized) social.ActivateApp();
            else Log.Info(SocialFailedLog);
        }, shown => Time.timeScale = shown ? 1f : 0f);
    }

    protected override void Start()
    {
        instance = this;
        DontDestroyOnLoad(gameObject);
        var callbacks = new GameObject(CallbacksObjectName);
        callbacks.transform.SetParent(transform, false);
        Attribution.SetDeveloperKey(AttributionKey);
        Attribution.SetCustomerUserId(Attribution.GetInstallId());
        Attribution.SetAppId(AppId);
        Attribution.Initialize(AttributionKey, callbacks.name);
        Analytics.SetLogEnabled(false);
        Analytics.Start(AnalyticsKey, AnalyticsChannel);
    }

    /// <summary>The tutorial's first step is done (its first tap): the one app event, once a run.</summary>
    public void LogTutorialStep()
    {
        if (_tutorialStepSent || !Social.IsInitialized) return;
        _tutorialStepSent = true;
        Social.LogAppEvent(TutorialEvent, null, new Dictionary<string, string>
        {
            [ContentIdParameter] = TutorialStepId,
            [DescriptionParameter] = TutorialStepDescription,
            [SuccessParameter] = "1",
        });
    }

    public static void ReportTutorialStep()
    {
        if (instance is { IsAlive: true } sdk) sdk.LogTutorialStep();
    }
}
