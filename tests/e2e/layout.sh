# Where the end-to-end test clicks, in canvas units (960 x 540 reference, 16:9 window).
PLAY_X=480;  PLAY_Y=290    # title: PLAY
CARD1_X=97;  CARD1_Y=161   # level list: the card of level 1
NEXT_X=480;  NEXT_Y=320    # level complete: NEXT LEVEL
REPLAY_X=480; REPLAY_Y=441 # level complete: WATCH REPLAY (inside the panel)
MENU_X=595;  MENU_Y=380    # level complete: MAIN MENU
ADCLOSE_X=480; ADCLOSE_Y=427  # house ad card: CLOSE
