-- Scripts in load order.
Panels/LoginPanel
AppQuitLogic
Main
