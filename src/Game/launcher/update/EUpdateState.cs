/*
 * Gives the update states fixed numbers from 0 to 7; an unset value equals EUpdateState_Initial.
 */
namespace GameModule.Update;

public enum EUpdateState
{
    EUpdateState_Initial = 0,
    EUpdateState_CheckVersion = 1,
    EUpdateState_CheckMd5 = 2,
    EUpdateState_DownloadLanguage = 3,
    EUpdateState_UpdateResource = 4,
    EUpdateState_StartGame = 5,
    EUpdateState_PreparePatch = 6,
    EUpdateState_PatchResource = 7,
}
