namespace Larkmoor;

/// <summary>Sound cues game code asks for; the scene's <see cref="AudioController"/> maps them to clips.</summary>
public enum ClipType
{
    NoType = 0,
    KnifeSwing = 1,
    ScissorsSnip = 2,
    PickItem = 3,
    PutItem = 4,
    PickMoney = 5,
}
