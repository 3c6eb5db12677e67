/*
 * Developer-menu display states: hidden, password prompt or menu; an unset field means Hide, being
 * zero.
 */
namespace Broadside.Modules;

public enum ShowCheatCodeState
{
    Hide = 0,
    ShowPasswordInput = 1,
    ShowCheatCode = 2,
}
