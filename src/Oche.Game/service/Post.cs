namespace Oche.Game.Service;

/// <summary>The form keys shared by the service calls, and the protocol version they send.</summary>
public static class Post
{
    public const int AppVerCode = 10;
    public const string GenerateId = Oche.Wire.FormKeys.GenerateId;
    public const string AppVer = Oche.Wire.FormKeys.AppVer;
    public const string Score = "score";
    public const string UserName = "name";
    public const string Country = "country";
    public const string SaveData = "save_data";
    public const string Achieve = "achieve";
    public const string MyDartsItem = "my_darts_item";
    public const string TrainingLog = "training_log";
    public const string PlayLogInt = "play_log_int";
    public const string PlayLogString = "play_log_string";
    public const string TutorialState = "tutorial_state";
    public const string IOSPost = "iOS";
    public const int IOS = 0;
}
