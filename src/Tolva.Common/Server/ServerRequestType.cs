namespace Tolva;

/// <summary>Which transport a server call goes through.</summary>
public enum ServerRequestType
{
    AWS = 0,
    HTTP = 1,
}
