namespace PoemHost.Engine.Assets;

/// <summary>Where an asset operation stands; the name is what failure messages show.</summary>
public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}
