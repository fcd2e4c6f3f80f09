-- Scripts in load order.
Main
