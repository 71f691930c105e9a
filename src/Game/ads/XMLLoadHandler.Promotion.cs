/*
 * Connects the configuration reader to the menu advertisement, welcome and more-games components.
 * Each partial method looks up the component's static instance when called and, if it is gone,
 * does nothing or answers false.
 */
using RampRider.Engine;

namespace RampRider.Game;

// What the configuration reader hands to the cross-promotion and welcome components.
public sealed partial class XMLLoadHandler
{
    partial void SetMenuAdTexture()
    {
        var page = MenuAdPageHandler.instance;
        if (page.Alive()) page!.SetMenuAdTexture();
    }

    partial void WelcomePageActive(ref bool active)
    {
        var welcome = WelcomePageHandler.instance;
        active = welcome.Alive() && welcome!.gameObject.activeSelf;
    }

    partial void MoreGamesListBuilt(ref bool built)
    {
        var mg = MoreGamesHandler.instance;
        built = mg.Alive() && mg!.IsCreatedMGList;
    }

    partial void CreateMoreGamesList(int count)
    {
        var mg = MoreGamesHandler.instance;
        if (mg.Alive()) mg!.CreateMGList(count);
    }
}
