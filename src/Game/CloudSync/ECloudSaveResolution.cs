namespace Our.Game.CloudSync;

/// <summary>Which copy wins when the local save and the cloud save are reconciled.</summary>
public enum ECloudSaveResolution
{
    UseCloudSave = 0,
    UseLocalSave = 1,
}
