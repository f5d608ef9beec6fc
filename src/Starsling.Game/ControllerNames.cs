// The HUD and the play field are named for what they are; their older controller names stay usable across the
// game, as do the UI root's members that reach them (UIController.GameUIController, UIController.PlayUIController).
global using GameUIController = Starsling.UI.Hud;
global using PlayUIController = Starsling.Gameplay.Field.PlayField;
