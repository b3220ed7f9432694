namespace Tolva;

/// <summary>Reports the player to the backend during the controller stage; its step completes whatever the answer.</summary>
public sealed class InitChecks : TolvaPackageController
{
    /// <summary>Scene setting: the server function that records the visit.</summary>
    public string initChecksLambda { get; set; } = "Framework-InitCheck";

    protected override void Init()
    {
        Debug.Log("init checks start", LogLevel.Message);
        TolvaCommon.CallServer<InitChecksResponse>(ServerRequestType.AWS, initChecksLambda, new BasePayload(), OnChecked);
    }

    private void OnChecked(string? error, InitChecksResponse? response)
    {
        if (!string.IsNullOrEmpty(error))
            Debug.Log("init checks failed: " + error, LogLevel.Warning);
        base.Init();
    }
}
