// the monster state machine keeps its own namespace; the rest of the game uses its types freely
global using AI.FSM;
